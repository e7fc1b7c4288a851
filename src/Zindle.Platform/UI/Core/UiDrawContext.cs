using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Text;

namespace Zindle.Platform.UI;

/// <summary>What a UI element needs while its canvas draws: the renderer, the inherited alpha and clip.</summary>
public sealed class UiDrawContext
{
    public IRenderer Renderer { get; internal set; } = null!;
    public Canvas Canvas { get; internal set; } = null!;
    public TextEngine? Text { get; internal set; }

    /// <summary>Product of the enclosing canvas groups' alpha.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The current clip in window pixels; elements wholly outside it are skipped.</summary>
    public RectF Clip { get; internal set; }

    /// <summary>Real seconds, for caret blinking and similar looks.</summary>
    public double Time { get; internal set; }

    public float Scale { get; internal set; } = 1f;

    /// <summary>The node being drawn: its local space to canvas units (kept by the canvas's walk, so no element climbs the tree).</summary>
    internal Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    // The canvas's origin (its bottom-left corner) in window pixels.
    internal float Left { get; set; }
    internal float Bottom { get; set; }

    /// <summary>The rectangle of the element being drawn, in window pixels.</summary>
    public RectF ScreenRect(RectTransform rt)
    {
        var c = RectTransform.Bounds(rt.Rect, Matrix);
        return new RectF(Left + c.X * Scale, Bottom - c.YMax * Scale, c.Width * Scale, c.Height * Scale);
    }

    public Color Apply(Color c) => Alpha >= 1f ? c : c.WithAlpha(Alpha);

    public bool IsVisible(RectF screenRect) => screenRect.Overlaps(Clip);
}
