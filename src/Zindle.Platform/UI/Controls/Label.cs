using System.Numerics;
using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Text;

namespace Zindle.Platform.UI;

/// <summary>
/// A text label drawn from the text engine's cache. The laid-out image is kept until the text, its style
/// or the width it wraps in changes, so a text that never changes costs one draw call a frame.
/// </summary>
public sealed class Label : Graphic, ITextSource
{
    private string text = "";
    private TextImage? image;
    private ImageKey imageKey;
    private float fittedSize;
    private FitKey fitKey;

    private readonly record struct ImageKey(string Text, float PixelSize, FontWeight Weight, bool Italic, TextAlign Align, float WrapWidth, float LineSpacing);
    private readonly record struct FitKey(string Text, float Size, float Min, float Width, float Height, FontWeight Weight, bool Wrap, float Scale);

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public string? VisibleText =>
        text.Length == 0 || Color.A == 0 || CanvasGroup.HidesCompletely(Node) || RectTransform.IsClippedAway() ? null : text;

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    public FontWeight Weight { get; set; } = FontWeight.Regular;
    public bool Italic { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Middle;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>Breaks lines to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10;

    /// <summary>Cuts off what falls outside the rectangle instead of letting it spill over.</summary>
    public bool ClipOverflow { get; set; }

    /// <summary>The font size used at the last draw or measure, after best fit (canvas units).</summary>
    public float EffectiveFontSize => BestFit ? FitSize(CurrentScale()) : FontSize;

    /// <summary>Size of the laid-out text in canvas units at the current width.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var engine = Host.Services.TryGet<TextEngine>();
            if (engine == null || text.Length == 0) return Vector2.Zero;
            float scale = CurrentScale();
            var style = Style(EffectiveFontSize * scale, Color.White);
            return engine.Measure(text, style, Wrap ? RectTransform.Rect.Width * scale : float.PositiveInfinity) / scale;
        }
    }

    private float CurrentScale() => RectTransform.Canvas?.ScaleFactor ?? 1f;

    private TextStyle Style(float pixelSize, Color color) =>
        new(Math.Max(1f, pixelSize), color, Weight, Alignment) { Italic = Italic, LineSpacing = LineSpacing };

    protected override void OnDraw(UiDrawContext ctx, RectF screen)
    {
        if (text.Length == 0 || ctx.Text == null) return;
        var color = DrawColor(ctx);
        if (color.A == 0) return;
        float scale = ctx.Scale;
        var rect = RectTransform.Rect;
        // The node's own scale (a pressed button) stretches the cached image rather than re-rendering it.
        float nodeScale = rect.Width > 0 ? screen.Width / (rect.Width * scale) : 1f;
        float boxW = rect.Width * scale, boxH = rect.Height * scale;
        var img = Image(ctx.Text, scale, boxW);
        if (img.Texture == null) return;

        float ax = Alignment switch { TextAlign.Center => 0.5f, TextAlign.Right => 1f, _ => 0f };
        float ay = VerticalAlignment switch { VerticalAlign.Top => 0f, VerticalAlign.Bottom => 1f, _ => 0.5f };
        float x = (boxW - img.Size.X) * ax, y = (boxH - img.Size.Y) * ay;
        var dest = new RectF(
            MathF.Round(screen.X + x * nodeScale), MathF.Round(screen.Y + y * nodeScale),
            img.Texture.Width * nodeScale, img.Texture.Height * nodeScale);
        var source = new RectF(0, 0, img.Texture.Width, img.Texture.Height);
        if (ClipOverflow) ctx.Renderer.PushClip(screen.Intersect(ctx.Clip));
        ctx.Renderer.DrawTexture(img.Texture, source, dest, Vector2.Zero, 0, color);
        if (ClipOverflow) ctx.Renderer.PopClip();
    }

    private TextImage Image(TextEngine engine, float scale, float boxWidth)
    {
        float size = BestFit ? FitSize(scale) : FontSize;
        var key = new ImageKey(text, MathF.Round(size * scale * 10) / 10, Weight, Italic, Alignment,
            Wrap ? MathF.Ceiling(boxWidth) : -1, LineSpacing);
        // The engine may evict old images; a disposed texture means render again.
        if (image == null || key != imageKey || image.Texture is { IsDisposed: true })
        {
            image = engine.Render(text, Style(key.PixelSize, Color.White), Wrap ? key.WrapWidth : float.PositiveInfinity);
            imageKey = key;
        }
        return image;
    }

    private float FitSize(float scale)
    {
        var engine = Host.Services.TryGet<TextEngine>();
        var rect = RectTransform.Rect;
        var key = new FitKey(text, FontSize, MinFontSize, rect.Width, rect.Height, Weight, Wrap, scale);
        if (key == fitKey && fittedSize > 0) return fittedSize;
        fitKey = key;
        fittedSize = FontSize;
        if (engine == null || text.Length == 0) return fittedSize;
        float w = rect.Width * scale, h = rect.Height * scale;
        bool Fits(float s)
        {
            var m = engine.Measure(text, Style(s * scale, Color.White), Wrap ? w : float.PositiveInfinity);
            return m.Y <= h + 0.5f && (Wrap ? engine.WrapLines(text, Style(s * scale, Color.White), w).All(l => engine.Measure(l, Style(s * scale, Color.White)).X <= w + 0.5f) : m.X <= w + 0.5f);
        }
        if (Fits(FontSize)) return fittedSize;
        float lo = Math.Min(MinFontSize, FontSize), hi = FontSize;
        for (int i = 0; i < 8 && hi - lo > 0.5f; i++)
        {
            float mid = (lo + hi) / 2;
            if (Fits(mid)) lo = mid; else hi = mid;
        }
        fittedSize = MathF.Floor(lo);
        return fittedSize = Math.Max(Math.Min(MinFontSize, FontSize), fittedSize);
    }
}
