using Zindle.Platform.Graphics;
using Zindle.Platform.Text;

namespace Zindle.Platform.Web.Layout;

/// <summary>The styles the layout uses, resolved from the computed style with browser defaults filled in.</summary>
public sealed record BoxStyle
{
    public DisplayKind Display { get; init; } = DisplayKind.Inline;
    public Color Color { get; init; } = Color.Black;
    public Color? Background { get; init; }
    public float FontSize { get; init; } = 16;
    public bool Bold { get; init; }
    public bool Italic { get; init; }
    public bool Underline { get; init; }
    public bool LineThrough { get; init; }
    public TextAlign TextAlign { get; init; } = TextAlign.Left;

    /// <summary>Line height in pixels.</summary>
    public float LineHeight { get; init; } = 16 * 1.2f;

    /// <summary>Set when the line height was given as a multiple of the font size, which is what children inherit.</summary>
    public float? LineHeightFactor { get; init; } = 1.2f;

    public bool PreserveWhitespace { get; init; }
    public bool PreserveLineBreaks { get; init; }
    public string ListStyle { get; init; } = "disc";

    public CssLength MarginTop { get; init; } = CssLength.Zero;
    public CssLength MarginRight { get; init; } = CssLength.Zero;
    public CssLength MarginBottom { get; init; } = CssLength.Zero;
    public CssLength MarginLeft { get; init; } = CssLength.Zero;
    public CssLength PaddingTop { get; init; } = CssLength.Zero;
    public CssLength PaddingRight { get; init; } = CssLength.Zero;
    public CssLength PaddingBottom { get; init; } = CssLength.Zero;
    public CssLength PaddingLeft { get; init; } = CssLength.Zero;

    /// <summary>Border widths top, right, bottom, left (zero where the style is none).</summary>
    public float BorderTop { get; init; }
    public float BorderRight { get; init; }
    public float BorderBottom { get; init; }
    public float BorderLeft { get; init; }
    public Color BorderTopColor { get; init; } = Color.Black;
    public Color BorderRightColor { get; init; } = Color.Black;
    public Color BorderBottomColor { get; init; } = Color.Black;
    public Color BorderLeftColor { get; init; } = Color.Black;
    public float BorderRadius { get; init; }

    public bool CollapseBorders { get; init; }

    public CssLength Width { get; init; } = CssLength.Auto;
    public CssLength Height { get; init; } = CssLength.Auto;
    public CssLength MaxWidth { get; init; } = CssLength.Auto;

    public bool IsBlockLevel => Display is DisplayKind.Block or DisplayKind.ListItem or DisplayKind.Table
        or DisplayKind.TableRowGroup or DisplayKind.TableRow or DisplayKind.TableCell;
}
