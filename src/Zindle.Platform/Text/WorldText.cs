using System.Numerics;
using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Text;

/// <summary>
/// Text at its node in the world, seen through the scene's camera, centred on the node and fitted
/// to a box in world units (shrinking down to <see cref="MinSize"/> when it would not fit). It is
/// rendered once at the camera's pixel scale and then only placed, so the node may move, turn and
/// squash without the text being laid out again.
/// </summary>
public sealed class WorldText : Component, IDrawable, ITextSource, IScreenBounds, ITintable
{
    private string text = "";
    private int? sortingOrder;
    private FitKey fitKey;
    private float fittedPixels;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>The font size in world units.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>The smallest font size, in world units, that a long text may shrink to.</summary>
    public float MinSize { get; set; } = 0.25f;

    /// <summary>The box the text is fitted to, in world units; it wraps at the width.</summary>
    public Vector2 Box { get; set; } = new(float.PositiveInfinity, float.PositiveInfinity);

    public FontWeight Weight { get; set; } = FontWeight.Bold;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/>; animations fade and tint through it.</summary>
    public Color Tint { get; set; } = Color.White;

    public DrawLayer Layer => DrawLayer.World;

    public int SortingOrder
    {
        get => sortingOrder ?? Node.SortingOrder;
        set => sortingOrder = value;
    }

    public float Depth => Node.Position.Z;

    public string? VisibleText => text.Length == 0 || Tint.A == 0 ? null : text;

    public RectF? ScreenRect => Placement() is { } p ? RectF.FromMinMax(p.Centre - p.Size / 2, p.Centre + p.Size / 2) : null;

    public void Draw(RenderContext context)
    {
        if (text.Length == 0 || Placement() is not { } p || p.Image.Texture is not { } texture) return;
        var colour = Color.Multiply(Tint);
        if (colour.A == 0) return;
        var dest = new RectF(p.Centre.X, p.Centre.Y, p.Size.X, p.Size.Y);
        context.Renderer.DrawTexture(texture, new RectF(0, 0, texture.Width, texture.Height), dest, p.Size / 2, -Node.Rotation, colour);
    }

    private readonly record struct Place(TextImage Image, Vector2 Centre, Vector2 Size);

    private readonly record struct FitKey(string Text, float Size, float MinSize, Vector2 Box, FontWeight Weight, float Ppu);

    private Place? Placement()
    {
        var camera = Scene.FindComponent<Camera2D>();
        var engine = Host.Services.TryGet<TextEngine>();
        if (camera == null || engine == null || text.Length == 0) return null;
        float ppu = camera.PixelsPerUnit;
        float pixels = FitPixels(engine, ppu);
        var image = engine.Render(text, Style(pixels), WrapPixels(ppu));
        if (image.Texture is not { } texture) return null;
        var scale = Node.LossyScale;
        var size = new Vector2(texture.Width * MathF.Abs(scale.X), texture.Height * MathF.Abs(scale.Y));
        return new Place(image, camera.WorldToScreen(Node.Position2), size);
    }

    private TextStyle Style(float pixels) => new(pixels, Color.White, Weight, Alignment);

    private float WrapPixels(float ppu) => float.IsFinite(Box.X) ? Box.X * ppu : float.PositiveInfinity;

    // The largest whole pixel size, from Size down to MinSize, whose wrapped text fits the box.
    private float FitPixels(TextEngine engine, float ppu)
    {
        var key = new FitKey(text, Size, MinSize, Box, Weight, ppu);
        if (key == fitKey && fittedPixels > 0) return fittedPixels;
        fitKey = key;
        float wrap = WrapPixels(ppu), height = float.IsFinite(Box.Y) ? Box.Y * ppu : float.PositiveInfinity;
        bool Fits(float px)
        {
            var style = Style(px);
            if (engine.Measure(text, style, wrap).Y > height + 0.5f) return false;
            return !float.IsFinite(wrap) || engine.WrapLines(text, style, wrap).All(l => engine.Measure(l, style).X <= wrap + 0.5f);
        }
        float hi = MathF.Max(1, MathF.Round(Size * ppu)), lo = MathF.Max(1, MathF.Round(Math.Min(MinSize, Size) * ppu));
        if (Fits(hi)) return fittedPixels = hi;
        for (int i = 0; i < 8 && hi - lo > 0.5f; i++)
        {
            float mid = (lo + hi) / 2;
            if (Fits(mid)) lo = mid;
            else hi = mid;
        }
        return fittedPixels = MathF.Floor(lo);
    }
}
