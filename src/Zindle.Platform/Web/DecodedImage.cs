namespace Zindle.Platform.Web;

/// <summary>An image of a page decoded to RGBA, waiting to become a texture on the game thread.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
