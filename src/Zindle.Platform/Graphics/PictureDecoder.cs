using StbImageSharp;

namespace Zindle.Platform.Graphics;

/// <summary>
/// Decodes pictures that come from outside the app (downloads, and the copies kept of them) under
/// one set of limits, so that no picture can stall a frame or take the memory: at most
/// <see cref="MaxBytes"/> of file, at most <see cref="MaxSourcePixels"/> by the dimensions its
/// header states (checked before anything is decoded), and scaled down to <see cref="MaxSide"/>.
/// </summary>
public static class PictureDecoder
{
    public const int MaxBytes = 16 * 1024 * 1024;
    public const long MaxSourcePixels = 50_000_000;
    public const int MaxSide = 2048;

    /// <summary>The dimensions the picture's header states; false for anything that is not a picture.</summary>
    public static bool TryReadSize(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            if (ImageInfo.FromStream(probe) is not { } info) return false;
            (width, height) = (info.Width, info.Height);
            return width > 0 && height > 0;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or EndOfStreamException)
        {
            return false;
        }
    }

    /// <summary>Whether the picture is small enough to decode, by its size in bytes and its header's dimensions.</summary>
    public static bool WithinLimits(byte[] bytes) =>
        bytes.Length <= MaxBytes && TryReadSize(bytes, out int w, out int h) && (long)w * h <= MaxSourcePixels;

    /// <summary>The picture as RGBA, or null when it is not one, is over the limits or does not decode.</summary>
    public static DecodedImage? Decode(byte[] bytes)
    {
        if (!WithinLimits(bytes)) return null;
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
        if (img.Width <= MaxSide && img.Height <= MaxSide) return new DecodedImage(img.Width, img.Height, img.Data);
        float scale = (float)MaxSide / Math.Max(img.Width, img.Height);
        int w = Math.Max(1, (int)(img.Width * scale)), h = Math.Max(1, (int)(img.Height * scale));
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(img.Height - 1, (int)(y / scale));
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Min(img.Width - 1, (int)(x / scale));
                Buffer.BlockCopy(img.Data, (sy * img.Width + sx) * 4, data, (y * w + x) * 4, 4);
            }
        }
        return new DecodedImage(w, h, data);
    }
}
