namespace Zindle.Core;

/// <summary>A decoded picture: 8-bit RGBA pixels, rows from the top.</summary>
public sealed class LoadedImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public LoadedImage(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }
}
