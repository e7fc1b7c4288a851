namespace Zindle.Platform.Graphics;

/// <summary>A picture decoded to RGBA (rows from the top), waiting to become a texture on the game thread.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
