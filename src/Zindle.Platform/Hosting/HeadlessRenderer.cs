using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Text;

namespace Zindle.Platform.Hosting;

/// <summary>
/// A renderer without a window: it records what each frame would draw. Drawing into a render target
/// is not part of the frame; it is painted into the target's pixels when the target ends, so a
/// rasterised frame shows it where the target is drawn.
/// </summary>
public sealed class HeadlessRenderer(int width, int height) : IRenderer, IBuiltInFontSource
{
    private Stack<RectF> clips = new();
    private Stack<RectF> screenClips = new();
    private readonly List<DrawCommand> commands = [];
    private readonly List<DrawCommand> targetCommands = [];
    private Texture? target;

    public int ScreenWidth { get; internal set; } = width;
    public int ScreenHeight { get; internal set; } = height;

    /// <summary>What the last completed frame drew, in order.</summary>
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = [];

    public int LiveTextures { get; private set; }

    /// <summary>None unless given: stands for a window backend's own font where there are no font files.</summary>
    public BitmapFont? BuiltInFont { get; set; }

    public Texture CreateTexture(int w, int h, ReadOnlySpan<byte> rgba)
    {
        LiveTextures++;
        return Texture.Create(w, h, rgba.ToArray());
    }

    public void UpdateTexture(Texture texture, ReadOnlySpan<byte> rgba) => rgba.CopyTo((byte[])texture.Handle);

    public void DestroyTexture(Texture texture)
    {
        if (texture.IsDisposed) return;
        texture.IsDisposed = true;
        LiveTextures--;
    }

    public Texture CreateRenderTarget(int w, int h)
    {
        LiveTextures++;
        return Texture.Create(w, h, new byte[w * h * 4]);
    }

    public void BeginRenderTarget(Texture t)
    {
        if (target != null) throw new InvalidOperationException("Render targets do not nest.");
        if (t.Handle is not byte[]) throw new ArgumentException("Not a texture of this renderer.", nameof(t));
        target = t;
        screenClips = clips;
        clips = new Stack<RectF>();
    }

    public void EndRenderTarget()
    {
        if (target == null) return;
        if (targetCommands.Count > 0 && !target.IsDisposed)
            FrameRasterizer.PaintInto((byte[])target.Handle, target.Width, target.Height, targetCommands);
        targetCommands.Clear();
        clips = screenClips;
        target = null;
    }

    public void BeginFrame(Color clear)
    {
        commands.Clear();
        clips.Clear();
        Record(new DrawCommand(DrawKind.Clear, new RectF(0, 0, ScreenWidth, ScreenHeight), clear));
    }

    public void EndFrame() => LastFrame = commands.ToArray();

    public void DrawTexture(Texture texture, RectF source, RectF dest, Vector2 origin, float rotationDegrees, Color tint) =>
        Record(new DrawCommand(DrawKind.Texture, dest, tint) { Texture = texture, Rotation = rotationDegrees, Source = source, Origin = origin });

    public void FillRect(RectF rect, Color color) => Record(new DrawCommand(DrawKind.Rect, rect, color));
    public void FillRoundedRect(RectF rect, float radius, Color color) => Record(new DrawCommand(DrawKind.Rect, rect, color) { Radius = radius });
    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color color) =>
        Record(new DrawCommand(DrawKind.Outline, rect, color) { Radius = radius, Thickness = thickness });

    public void FillCircle(Vector2 c, float r, Color color) =>
        Record(new DrawCommand(DrawKind.Circle, new RectF(c.X - r, c.Y - r, 2 * r, 2 * r), color) { Radius = r });

    public void StrokeCircle(Vector2 c, float r, float thickness, Color color) =>
        Record(new DrawCommand(DrawKind.Outline, new RectF(c.X - r, c.Y - r, 2 * r, 2 * r), color) { Radius = r, Thickness = thickness });

    public void DrawLine(Vector2 a, Vector2 b, float thickness, Color color) =>
        Record(new DrawCommand(DrawKind.Line, RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b)), color) { Thickness = thickness, Points = [a, b] });

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Record(new DrawCommand(DrawKind.Triangle, RectF.FromMinMax(Vector2.Min(a, Vector2.Min(b, c)), Vector2.Max(a, Vector2.Max(b, c))), color) { Points = [a, b, c] });

    public void PushClip(RectF rect) => clips.Push(clips.Count > 0 ? clips.Peek().Intersect(rect) : rect);
    public void PopClip() => clips.TryPop(out _);

    private void Record(DrawCommand c)
    {
        (target != null ? targetCommands : commands).Add(c with { Clip = clips.Count > 0 ? clips.Peek() : null });
    }
}

public enum DrawKind
{
    Clear,
    Texture,
    Rect,
    Outline,
    Circle,
    Line,
    Triangle,
}

/// <summary>One recorded drawing operation, in window pixels.</summary>
public sealed record DrawCommand(DrawKind Kind, RectF Bounds, Color Color)
{
    public Texture? Texture { get; init; }
    public float Rotation { get; init; }
    public RectF? Clip { get; init; }

    /// <summary>For textures: the source rectangle and the rotation origin relative to the destination's corner.</summary>
    public RectF Source { get; init; }
    public Vector2 Origin { get; init; }

    /// <summary>Corner or circle radius; stroke or line thickness.</summary>
    public float Radius { get; init; }
    public float Thickness { get; init; }

    /// <summary>A line's two ends or a triangle's three corners.</summary>
    public Vector2[]? Points { get; init; }
}
