using Zindle.Platform.Graphics;

namespace Zindle.Platform.Text;

/// <summary>How a text is drawn. Sizes are window pixels.</summary>
public sealed record TextStyle(float Size, Color Color, FontWeight Weight = FontWeight.Regular, TextAlign Align = TextAlign.Left)
{
    public bool Italic { get; init; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; init; } = 1.2f;
}
