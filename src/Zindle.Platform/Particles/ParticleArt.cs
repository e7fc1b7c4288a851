/*
 * Paints small RGBA pictures from mathematical shapes and turns them into textures for the
 * particle emitter. Each shape has a lazy pixel buffer, filled on first use by sampling that
 * shape's colour function over a square from -1 to 1. PaintAhead forces the buffers early on a
 * worker thread; Get forces only the one it needs. Get then uploads the pixels and keeps the
 * texture per renderer, so the pixels are shared between renderers while textures are not.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Particles;

/// <summary>
/// The built-in particle pictures, painted in code once: a soft dot, a snowflake, a gold coin and
/// a confetti strip, handed to each renderer as textures. They are white or gold so that a tint
/// can colour them. Painting takes tens of milliseconds, so it can be done ahead on a worker thread.
/// </summary>
internal static class ParticleArt
{
    private const int Size = 64;
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its renderer alive.
    /// </summary>
    private static readonly ConditionalWeakTable<IRenderer, Dictionary<ParticleShape, Texture>> cache = new();
    /// <summary>
    /// Lazy's default locking lets one thread paint a shape while others wait for the result, so
    /// Get may overlap PaintAhead.
    /// </summary>
    private static readonly Dictionary<ParticleShape, Lazy<byte[]>> pixels = Enum.GetValues<ParticleShape>()
        .ToDictionary(shape => shape, shape => new Lazy<byte[]>(() => PaintShape(shape)));

    /// <summary>Paints every shape on a worker thread.</summary>
    public static Task PaintAhead() => Task.Run(() =>
    {
        foreach (var p in pixels.Values) _ = p.Value;
    });

    public static Texture Get(IRenderer renderer, ParticleShape shape)
    {
        var set = cache.GetOrCreateValue(renderer);
        lock (set)
        {
            // A disposed texture is replaced from the kept pixels, without repainting.
            if (set.TryGetValue(shape, out var t) && !t.IsDisposed) return t;
            t = renderer.CreateTexture(Size, Size, pixels[shape].Value);
            set[shape] = t;
            return t;
        }
    }

    private static byte[] PaintShape(ParticleShape shape) => shape switch
    {
        ParticleShape.Snowflake => Paint(SnowflakeAt),
        ParticleShape.Coin => Paint(CoinAt),
        ParticleShape.Confetti => Paint(StripAt),
        _ => Paint(DotAt),
    };

    private static byte[] Paint(Func<Vector2, Vector4> shader)
    {
        var rgba = new byte[Size * Size * 4];
        // Four samples a pixel smooth the edges.
        ReadOnlySpan<Vector2> taps = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var sum = Vector4.Zero;
                foreach (var tap in taps)
                {
                    // -1..1 with y up.
                    var p = new Vector2((x + tap.X) / Size * 2 - 1, 1 - (y + tap.Y) / Size * 2);
                    var c = shader(p);
                    // Colour is weighted by alpha so clear samples do not darken edges: two clear
                    // samples and two opaque ones of red 0.9 sum to 1.8, average 0.45, and divided
                    // by alpha 0.5 give 0.9 again.
                    sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                }
                sum /= taps.Length;
                int i = (y * Size + x) * 4;
                float a = sum.W;
                rgba[i] = ToByte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        return rgba;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    private static Vector4 DotAt(Vector2 p)
    {
        float d = p.Length();
        // Solid out to 0.65 from the centre, then eased to nothing at 1; at 0.825 the alpha is
        // 0.5.
        float a = Math.Clamp((1 - d) / 0.35f, 0, 1);
        return new Vector4(1, 1, 1, a * a * (3 - 2 * a));
    }

    private static Vector4 SnowflakeAt(Vector2 p)
    {
        float d = float.MaxValue;
        for (int arm = 0; arm < 6; arm++)
        {
            float a = arm * MathF.PI / 3 + MathF.PI / 2;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            d = MathF.Min(d, Segment(p, Vector2.Zero, dir * 0.9f));
            foreach (var (at, len) in new[] { (0.4f, 0.3f), (0.65f, 0.22f) })
            {
                var root = dir * at;
                foreach (float side in new[] { -1f, 1f })
                {
                    float b = a + side * MathF.PI / 3.2f;
                    d = MathF.Min(d, Segment(p, root, root + new Vector2(MathF.Cos(b), MathF.Sin(b)) * len));
                }
            }
        }
        // With d the distance to the nearest arm or twig, the core is opaque up to 0.055 and gone
        // by 0.085.
        float core = Math.Clamp((0.07f - d) / 0.03f + 0.5f, 0, 1);
        float glow = Math.Clamp(1 - d / 0.2f, 0, 1) * 0.25f;
        float centre = Math.Clamp((0.16f - p.Length()) / 0.04f, 0, 1);
        return new Vector4(1, 1, 1, MathF.Max(MathF.Max(core, centre), glow));
    }

    /// <summary>
    /// Clamping t to the ends gives rounded tips; a and b must differ, or the division yields NaN.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    // A white strip twice as wide as it is tall, with softly rounded corners.
    private static Vector4 StripAt(Vector2 p)
    {
        // The 0.12 corner radius widens the half-size from 0.75 by 0.3 to 0.87 by 0.42; outside is
        // negative within the strip and 0 on its edge, where alpha is 0.5.
        var q = new Vector2(MathF.Abs(p.X) - 0.75f, MathF.Abs(p.Y) - 0.3f);
        float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - 0.12f;
        return new Vector4(1, 1, 1, Math.Clamp(-outside / 0.04f + 0.5f, 0, 1));
    }

    private static Vector4 CoinAt(Vector2 p)
    {
        float r = p.Length();
        if (r > 0.97f) return Vector4.Zero;
        var rimDark = new Vector3(0.62f, 0.42f, 0.06f);
        var rimLight = new Vector3(0.93f, 0.72f, 0.2f);
        var face = new Vector3(1f, 0.8f, 0.22f);
        var faceLight = new Vector3(1f, 0.93f, 0.55f);
        // Light comes from the top-left.
        float light = Math.Clamp(0.5f + 0.5f * Vector2.Dot(Vector2.Normalize(p + new Vector2(1e-4f, 0)), Vector2.Normalize(new Vector2(-1, 1))), 0, 1);
        Vector3 c;
        // Only the rim uses light: it is 1 at (-0.6, 0.6) and 0 at the opposite point.
        if (r > 0.8f) c = Vector3.Lerp(rimDark, rimLight, light);
        else
        {
            float shade = Math.Clamp(0.55f + 0.45f * (p.Y - p.X) * 0.7f, 0, 1);
            c = Vector3.Lerp(face, faceLight, shade);
            // An embossed inner ring and a raised centre mark.
            if (MathF.Abs(r - 0.62f) < 0.04f) c *= 0.82f;
            if (MathF.Abs(p.X) < 0.09f && MathF.Abs(p.Y) < 0.32f) c = Vector3.Lerp(c, rimDark, 0.45f);
        }
        // A diagonal shine band.
        float band = MathF.Abs(p.X + p.Y - 0.35f);
        if (band < 0.12f && r < 0.8f) c = Vector3.Lerp(c, Vector3.One, (0.12f - band) / 0.12f * 0.6f);
        // Alpha falls from 1 at radius 0.94 to 0 at 0.97, meeting the early return without a step.
        float edge = Math.Clamp((0.97f - r) / 0.03f, 0, 1);
        return new Vector4(c, edge);
    }
}
