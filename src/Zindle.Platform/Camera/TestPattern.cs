namespace Zindle.Platform.Camera;

/// <summary>
/// The synthetic cameras' picture: a sky-to-floor backdrop with an upward arrow (so a turned
/// picture shows at once), a ball that circles the centre, a sweeping bar and colour chips in the
/// top corners. Upright, RGBA, rows from the top.
/// </summary>
public static class TestPattern
{
    public static void Draw(Span<byte> rgba, int width, int height, double seconds, bool front)
    {
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba);
        // Rear: teal to sand; front: violet to peach.
        (byte r, byte g, byte b) top = front ? ((byte)106, (byte)76, (byte)147) : ((byte)47, (byte)163, (byte)160);
        (byte r, byte g, byte b) bottom = front ? ((byte)255, (byte)190, (byte)150) : ((byte)240, (byte)214, (byte)160);
        float cx = width / 2f, cy = height / 2f;
        float orbit = height * 0.28f, ballR = height * 0.09f;
        float bx = cx + orbit * (float)Math.Cos(seconds * 1.7), by = cy + orbit * (float)Math.Sin(seconds * 1.7);
        float sweep = (float)(seconds * 0.25 % 1.0) * width;
        float chip = height * 0.12f;
        for (int y = 0; y < height; y++)
        {
            float t = y / (float)(height - 1);
            uint row = Pack(Lerp(top.r, bottom.r, t), Lerp(top.g, bottom.g, t), Lerp(top.b, bottom.b, t));
            int off = y * width;
            for (int x = 0; x < width; x++)
            {
                uint c = row;
                if (Math.Abs(x - sweep) < width * 0.01f) c = Pack(255, 255, 255);
                if (InArrow(x - cx, y - cy, height)) c = Pack(43, 29, 61);
                float dx = x - bx, dy = y - by;
                if (dx * dx + dy * dy < ballR * ballR) c = Pack(255, 178, 63);
                if (y < chip && x < chip) c = Pack(224, 69, 123);
                else if (y < chip && x >= width - chip) c = Pack(47, 163, 122);
                px[off + x] = c;
            }
        }
    }

    // An arrow pointing up, centred: a triangle head over a shaft.
    private static bool InArrow(float x, float y, int height)
    {
        float s = height * 0.32f;
        if (y >= -s && y < -s * 0.2f)
        {
            float half = (y + s) / (s * 0.8f) * s * 0.55f;
            return Math.Abs(x) <= half;
        }
        return y >= -s * 0.2f && y <= s && Math.Abs(x) <= s * 0.16f;
    }

    private static byte Lerp(byte a, byte b, float t) => (byte)(a + (b - a) * t);

    private static uint Pack(byte r, byte g, byte b) =>
        BitConverter.IsLittleEndian ? 0xFF000000u | ((uint)b << 16) | ((uint)g << 8) | r : ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | 0xFF;
}
