namespace Zindle.Platform.Camera;

/// <summary>
/// Desktop cameras deliver upright landscape pictures, while the photo screen expects a phone's
/// sensor held in portrait: a landscape frame whose picture lies turned a quarter, with the turn
/// reported as the feed's rotation angle. This builds that frame from an upright one: the centre
/// square, turned a quarter clockwise for a user-facing camera (reported as 270°) and a quarter
/// counter-clockwise for the others (90°), in the middle of a frame of the same size.
/// </summary>
public static class SensorFrame
{
    public const int FrontRotation = 270;
    public const int BackRotation = 90;

    public static int RotationFor(bool frontFacing) => frontFacing ? FrontRotation : BackRotation;

    /// <summary>The sensor frame's size for an upright picture of this size: landscape, the same pixels.</summary>
    public static (int Width, int Height) SizeFor(int width, int height) => (Math.Max(width, height), Math.Min(width, height));

    /// <summary>
    /// Writes the sensor frame of the upright RGBA picture <paramref name="upright"/> into
    /// <paramref name="into"/> (sized by <see cref="SizeFor"/>); the sides beside the square get
    /// <paramref name="fill"/> (RGBA with red in the lowest byte).
    /// </summary>
    public static void FromUpright(ReadOnlySpan<byte> upright, int width, int height, bool frontFacing, Span<byte> into, uint fill = 0xFF28141E)
    {
        var (sw, sh) = SizeFor(width, height);
        if (upright.Length < width * height * 4 || into.Length < sw * sh * 4) throw new ArgumentException("Buffers do not match the sizes.");
        int n = sh;
        int srcX = (width - n) / 2, srcY = (height - n) / 2;
        int dstX = (sw - n) / 2;

        var fillPixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(into);
        uint fillLe = BitConverter.IsLittleEndian ? fill : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(fill);
        if (dstX > 0)
            for (int y = 0; y < sh; y++)
            {
                fillPixels.Slice(y * sw, dstX).Fill(fillLe);
                fillPixels.Slice(y * sw + dstX + n, sw - dstX - n).Fill(fillLe);
            }

        var src = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(upright);
        for (int y = 0; y < n; y++)
        {
            int row = y * sw + dstX;
            for (int x = 0; x < n; x++)
            {
                // Clockwise: the new (x, y) shows the old (y, n-1-x); counter-clockwise: the old (n-1-y, x).
                int ox = frontFacing ? y : n - 1 - y;
                int oy = frontFacing ? n - 1 - x : x;
                fillPixels[row + x] = src[(srcY + oy) * width + srcX + ox];
            }
        }
    }
}
