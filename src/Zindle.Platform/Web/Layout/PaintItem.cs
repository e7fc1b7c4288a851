using Zindle.Platform.Graphics;

namespace Zindle.Platform.Web.Layout;

/// <summary>One thing to draw, in page pixels (origin at the page's top-left).</summary>
public sealed record PaintItem(PaintKind Kind, RectF Bounds, Color Color)
{
    public string? Text { get; init; }
    public float FontSize { get; init; }
    public bool Bold { get; init; }
    public bool Italic { get; init; }

    /// <summary>The line height the text image is rendered with.</summary>
    public float LineHeight { get; init; }

    /// <summary>An image's address, or a link's target.</summary>
    public string? Target { get; init; }

    public float Radius { get; init; }

    /// <summary>For a box: its border, drawn over the background.</summary>
    public BoxBorders? Borders { get; init; }

    /// <summary>For text: which line of the page it sits on, and whether a space separates it from the text before.</summary>
    public int Line { get; init; }

    public bool SpaceBefore { get; init; }

    public PaintItem Offset(float dx, float dy) => this with { Bounds = Bounds with { X = Bounds.X + dx, Y = Bounds.Y + dy } };
}
