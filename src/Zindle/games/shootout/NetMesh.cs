using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Shootout;

/// <summary>
/// The goal's net, drawn as lines in perspective: a diamond mesh across the back, the side and roof
/// nets running from the frame to the back, and the back bars. A hit sets a ripple going: the mesh
/// near the point is pulled in and springs back in a travelling ring.
/// </summary>
public sealed class NetMesh : Component, IDrawable
{
    /// <summary>The goal mouth inside the posts and bar, in world units.</summary>
    public RectF mouth = new(-8.22f, 5.6f, 16.44f, 5.62f);
    /// <summary>The back of the net as it appears, smaller and higher.</summary>
    public RectF back = new(-7.35f, 6.2f, 14.7f, 4.35f);
    /// <summary>Distance between the mesh's diagonals along the back, in world units.</summary>
    public float meshSpacing = 0.42f;
    public Color meshColour = new(236, 244, 255, 150);
    public Color barColour = new(160, 172, 196, 255);
    /// <summary>Line width in world units.</summary>
    public float lineWidth = 0.035f;
    public int sortingOrder = -20;

    /// <summary>How far the mesh is pulled at the centre of a full-strength hit, and how wide the pull spreads (world units).</summary>
    public float rippleDepth = 0.75f;
    public float rippleWidth = 1.7f;
    /// <summary>The strands a hit shakes catch the floodlights.</summary>
    public Color rippleColour = new(255, 255, 255, 240);
    /// <summary>Seconds a ripple takes to die away.</summary>
    public float rippleTime = 1.6f;

    private readonly List<(Vector2 A, Vector2 B, bool Mesh)> lines = [];
    private Vector2 ripplePoint;
    private float rippleStrength;
    private double rippleStart = double.NegativeInfinity;

    public DrawLayer Layer => DrawLayer.World;
    public int SortingOrder => sortingOrder;
    public float Depth => 0;

    /// <summary>A ripple is running.</summary>
    public bool IsRippling => Clock.Time - rippleStart < rippleTime;

    public Vector2 RipplePoint => ripplePoint;

    protected override void Awake() => BuildLines();

    /// <summary>Sets the net rippling from a world point; <paramref name="strength"/> 1 is a full shot.</summary>
    public void Ripple(Vector2 at, float strength = 1f)
    {
        // A weaker knock never cuts a stronger ripple short.
        if (IsRippling && strength < rippleStrength * Envelope(Elapsed)) return;
        ripplePoint = at;
        rippleStrength = Math.Clamp(strength, 0, 1.5f);
        rippleStart = Clock.Time;
    }

    private float Elapsed => (float)(Clock.Time - rippleStart);

    private float Envelope(float t) => t < 0 || t > rippleTime ? 0 : MathF.Exp(-3.2f * t) * (1 - t / rippleTime);

    /// <summary>Where a point of the net is drawn now.</summary>
    public Vector2 Displaced(Vector2 p)
    {
        float t = Elapsed;
        float env = Envelope(t) * rippleStrength;
        if (env <= 0) return p;
        var d = ripplePoint - p;
        float r = d.Length();
        if (r < 1e-4f) return p;
        float pull = MathF.Exp(-(r * r) / (rippleWidth * rippleWidth)) * MathF.Cos(t * 13f);
        float ring = MathF.Exp(-MathF.Pow((r - t * 6f) / 0.7f, 2)) * 0.45f;
        float amount = rippleDepth * env * (pull + ring);
        return p + d / r * MathF.Min(amount, r * 0.8f);
    }

    public void Draw(RenderContext context)
    {
        if (context.Camera is not { } camera) return;
        var renderer = context.Renderer;
        float width = MathF.Max(1f, lineWidth * camera.PixelsPerUnit);
        bool rippling = IsRippling;
        float reach = rippleWidth * 2.2f + Elapsed * 6f;
        float glow = rippling ? Math.Clamp(Envelope(Elapsed) * rippleStrength * 1.5f, 0, 1) : 0;
        var shaken = Color.Lerp(meshColour, rippleColour, glow);
        foreach (var (a, b, mesh) in lines)
        {
            var colour = mesh ? meshColour : barColour;
            float w = mesh ? width : width * 2.4f;
            if (!rippling || !mesh || DistanceToSegment(ripplePoint, a, b) > reach)
            {
                renderer.DrawLine(camera.WorldToScreen(a), camera.WorldToScreen(b), w, colour);
                continue;
            }
            int steps = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(a, b) / 0.25f));
            var last = camera.WorldToScreen(Displaced(a));
            for (int i = 1; i <= steps; i++)
            {
                var next = camera.WorldToScreen(Displaced(Vector2.Lerp(a, b, i / (float)steps)));
                renderer.DrawLine(last, next, w * (1 + 0.4f * glow), shaken);
                last = next;
            }
        }
    }

    private void BuildLines()
    {
        lines.Clear();
        var (m, k) = (mouth, back);
        // The back bars and the net's foot on the grass.
        Bar(new(k.X, k.Y), new(k.X, k.YMax));
        Bar(new(k.XMax, k.Y), new(k.XMax, k.YMax));
        Bar(new(k.X, k.YMax), new(k.XMax, k.YMax));
        Mesh(new(m.X, m.Y), new(k.X, k.Y));
        Mesh(new(m.XMax, m.Y), new(k.XMax, k.Y));
        Mesh(new(k.X, k.Y), new(k.XMax, k.Y));
        // The diamond mesh across the back: diagonals both ways, clipped to the back's rectangle.
        for (float c = k.X - k.Height; c <= k.XMax; c += meshSpacing)
        {
            Clipped(new Vector2(c, k.Y), new Vector2(c + k.Height, k.YMax), k);
            Clipped(new Vector2(c + k.Height, k.Y), new Vector2(c, k.YMax), k);
        }
        // Roof and side nets: strands from the frame to the back, and a few running along them.
        int across = (int)MathF.Round(m.Width / 0.55f);
        for (int i = 1; i < across; i++)
        {
            float f = i / (float)across;
            Mesh(new(m.X + m.Width * f, m.YMax), new(k.X + k.Width * f, k.YMax));
        }
        int up = (int)MathF.Round(m.Height / 0.55f);
        for (int i = 1; i < up; i++)
        {
            float f = i / (float)up;
            Mesh(new(m.X, m.Y + m.Height * f), new(k.X, k.Y + k.Height * f));
            Mesh(new(m.XMax, m.Y + m.Height * f), new(k.XMax, k.Y + k.Height * f));
        }
        foreach (float f in new[] { 0.33f, 0.66f })
        {
            Vector2 Lerp(Vector2 front, Vector2 rear) => Vector2.Lerp(front, rear, f);
            Mesh(Lerp(new(m.X, m.YMax), new(k.X, k.YMax)), Lerp(new(m.XMax, m.YMax), new(k.XMax, k.YMax)));
            Mesh(Lerp(new(m.X, m.Y), new(k.X, k.Y)), Lerp(new(m.X, m.YMax), new(k.X, k.YMax)));
            Mesh(Lerp(new(m.XMax, m.Y), new(k.XMax, k.Y)), Lerp(new(m.XMax, m.YMax), new(k.XMax, k.YMax)));
        }
    }

    private void Bar(Vector2 a, Vector2 b) => lines.Add((a, b, false));

    private void Mesh(Vector2 a, Vector2 b) => lines.Add((a, b, true));

    // Cuts a diagonal at the rectangle's sides (it already spans the height).
    private void Clipped(Vector2 a, Vector2 b, RectF r)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        foreach (var (p, q) in new[] { (-d.X, a.X - r.X), (d.X, r.XMax - a.X) })
        {
            if (MathF.Abs(p) < 1e-6f) continue;
            float t = q / p;
            if (p < 0) t0 = MathF.Max(t0, t);
            else t1 = MathF.Min(t1, t);
        }
        if (t1 - t0 > 1e-3f) Mesh(a + d * t0, a + d * t1);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }
}
