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

    public float Scale => Canvas.RootCanvas.ScaleFactor;

    public Color Apply(Color c) => Alpha >= 1f ? c : c.WithAlpha(Alpha);

    public bool IsVisible(RectF screenRect) => screenRect.Overlaps(Clip);
}
