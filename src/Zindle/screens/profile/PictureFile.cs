using StbImageSharp;
using Zindle.Core;
using Zindle.Platform.Graphics;

namespace Zindle.Screens.Profile;

/// <summary>
/// A picture file the member picked or dropped: PNG, JPEG, BMP or GIF, at most 20 MB and 8,000
/// pixels on a side. The header is checked before anything is decoded, so a huge picture in a
/// small file never fills the memory.
/// </summary>
public static class PictureFile
{
    public static class Constants
    {
        public const long maxBytes = 20L * 1024 * 1024;
        public const int maxSide = 8000;
        public const int maxAvatarSide = 1024;
        public const string notAPicture = "That file isn't a picture we can use. Choose a PNG, JPEG, BMP or GIF file.";
        public const string tooManyBytes = "That file is too big. Choose a picture under 20 MB.";
        public const string tooManyPixels = "That picture is too large. Choose one under 8,000 pixels on each side.";
        public const string unreadable = "That picture could not be read.";
    }

    /// <summary>The decoded picture, or the message that says why it cannot be used.</summary>
    public readonly record struct Result(LoadedImage? Image, string? Error);

    public static Result Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new(null, Constants.unreadable);
            if (info.Length > Constants.maxBytes) return new(null, Constants.tooManyBytes);
            byte[] bytes = File.ReadAllBytes(path);
            return Decode(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(null, Constants.unreadable);
        }
    }

    public static Result Decode(byte[] bytes)
    {
        if (bytes.LongLength > Constants.maxBytes) return new(null, Constants.tooManyBytes);
        if (!IsKnownFormat(bytes)) return new(null, Constants.notAPicture);
        if (!PictureDecoder.TryReadSize(bytes, out int width, out int height)) return new(null, Constants.unreadable);
        if (width > Constants.maxSide || height > Constants.maxSide) return new(null, Constants.tooManyPixels);
        try
        {
            var decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new(new LoadedImage(decoded.Width, decoded.Height, decoded.Data), null);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException)
        {
            return new(null, Constants.unreadable);
        }
    }

    // By signature, not by name: a renamed file is what it is.
    private static bool IsKnownFormat(ReadOnlySpan<byte> b) =>
        b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
        || b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
        || b.StartsWith("BM"u8)
        || b.StartsWith("GIF87a"u8) || b.StartsWith("GIF89a"u8);

    /// <summary>A picture as a 24-bit PNG (the photo files carry no transparency).</summary>
    public static byte[] EncodeRgbPng(LoadedImage image)
    {
        var rgb = new byte[image.Width * image.Height * 3];
        var rgba = image.Rgba;
        for (int i = 0, j = 0; i < rgba.Length; i += 4)
        {
            rgb[j++] = rgba[i];
            rgb[j++] = rgba[i + 1];
            rgb[j++] = rgba[i + 2];
        }
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgb, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// The avatar made of a picture file: its centred square, shrunk to at most
    /// <see cref="Constants.maxAvatarSide"/> (a camera photo is 720; a phone picture's full size would only
    /// make a file too large to upload).
    /// </summary>
    public static LoadedImage AvatarSquare(LoadedImage image)
    {
        var square = CentredSquare(image);
        return square.Width <= Constants.maxAvatarSide ? square : Shrink(square, Constants.maxAvatarSide);
    }

    // Each new pixel is the average of the block of old ones it covers.
    private static LoadedImage Shrink(LoadedImage square, int side)
    {
        int n = square.Width;
        var src = square.Rgba;
        var dst = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            int y0 = y * n / side, y1 = Math.Max(y0 + 1, (y + 1) * n / side);
            for (int x = 0; x < side; x++)
            {
                int x0 = x * n / side, x1 = Math.Max(x0 + 1, (x + 1) * n / side);
                int r = 0, g = 0, b = 0, a = 0, count = (y1 - y0) * (x1 - x0);
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0, i = (sy * n + x0) * 4; sx < x1; sx++, i += 4)
                    {
                        r += src[i];
                        g += src[i + 1];
                        b += src[i + 2];
                        a += src[i + 3];
                    }
                int o = (y * side + x) * 4;
                dst[o] = (byte)(r / count);
                dst[o + 1] = (byte)(g / count);
                dst[o + 2] = (byte)(b / count);
                dst[o + 3] = (byte)(a / count);
            }
        }
        return new LoadedImage(side, side, dst);
    }

    /// <summary>The centred square of a picture, as large as its shorter side.</summary>
    public static LoadedImage CentredSquare(LoadedImage image)
    {
        int side = Math.Min(image.Width, image.Height);
        int offset = (Math.Max(image.Width, image.Height) - side) / 2;
        int x = image.Width > image.Height ? offset : 0;
        // The offset counts from the bottom row; these rows run from the top.
        int y = image.Width > image.Height ? 0 : image.Height - side - offset;
        var rgba = new byte[side * side * 4];
        for (int row = 0; row < side; row++)
            Buffer.BlockCopy(image.Rgba, ((y + row) * image.Width + x) * 4, rgba, row * side * 4, side * 4);
        return new LoadedImage(side, side, rgba);
    }
}
