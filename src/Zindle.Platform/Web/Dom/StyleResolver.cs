/*
 * Works out one element's BoxStyle from its computed properties, its parent's BoxStyle, its tag
 * and the root font size. Resolve collects the wanted properties first and then settles the font
 * size, because the other lengths and the line height are parsed against it. Missing text
 * properties come from the parent, whereas margins, padding, borders and sizes start from zero or
 * auto. Nothing is kept between calls, so a parent has to be resolved before its children.
 */
using AngleSharp.Css.Dom;
using TextAlign = Zindle.Platform.Text.TextAlign;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Web.Dom;

/// <summary>
/// Turns a computed style into a <see cref="BoxStyle"/>. The cascade leaves properties empty that
/// neither the page nor the built-in sheet set, so inheritance and browser defaults are applied here.
/// </summary>
public static class StyleResolver
{
    /// <summary>
    /// The starting size in pixels, which DocumentSnapshot uses until the html element gives its
    /// own.
    /// </summary>
    public const float RootFontSize = 16;

    /// <summary>
    /// A property has to be listed here before Resolve can see it; reading an unlisted name gives
    /// an empty string, just as if the page had not set it.
    /// </summary>
    private static readonly HashSet<string> Wanted = new(StringComparer.Ordinal)
    {
        "display", "color", "background-color", "font-size", "font-weight", "font-style", "text-align", "line-height",
        "text-decoration", "text-decoration-line", "white-space", "list-style-type", "border-collapse",
        "margin-top", "margin-right", "margin-bottom", "margin-left", "padding-top", "padding-right", "padding-bottom", "padding-left",
        "border-top-style", "border-right-style", "border-bottom-style", "border-left-style",
        "border-top-width", "border-right-width", "border-bottom-width", "border-left-width",
        "border-top-color", "border-right-color", "border-bottom-color", "border-left-color",
        "border-top-left-radius", "width", "height", "max-width",
    };

    public static BoxStyle Resolve(ICssStyleDeclaration css, BoxStyle parent, string tag, float rootFontSize)
    {
        // One pass over what is set: asking for each property by name costs far more on big pages.
        var set = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in css)
            if (Wanted.Contains(property.Name)) set[property.Name] = property.Value ?? "";
        // Empty means unset, the cue in the rules below to inherit or to use a default.
        string V(string name) => set.TryGetValue(name, out var v) ? v : "";

        // The reference size here is the parent's, unlike the other lengths, which are measured
        // against this element's own size. The clamp then holds the result between 1 and 400
        // pixels.
        float fontSize = CssValues.ParseFontSize(V("font-size"), parent.FontSize, rootFontSize) ?? parent.FontSize;
        fontSize = Math.Clamp(fontSize, 1, 400);
        // An absent margin or padding means none, so it becomes zero; an absent width or height
        // becomes auto in the next helper, since zero would collapse the box.
        CssLength Len(string name) => CssValues.ParseLength(V(name), fontSize, rootFontSize) ?? CssLength.Zero;
        CssLength LenOrAuto(string name) => CssValues.ParseLength(V(name), fontSize, rootFontSize) ?? CssLength.Auto;

        var (lineHeight, factor) = LineHeight(V("line-height"), fontSize, rootFontSize, parent);
        string weight = V("font-weight");
        // The longhand and the shorthand are joined with a space so that a keyword in either one
        // is found by the same search.
        string decoration = V("text-decoration-line") + " " + V("text-decoration");
        string whiteSpace = V("white-space");

        float Border(string side)
        {
            // The style decides whether there is a border at all: a width of 4px without a style
            // still gives 0.
            string style = V($"border-{side}-style");
            if (style is "" or "none" or "hidden") return 0;
            var w = CssValues.ParseLength(V($"border-{side}-width"), fontSize, rootFontSize);
            return w is { IsAuto: false, IsPercent: false } ? Math.Clamp(w.Value.Value, 0, 50) : 3; // medium
        }

        // Resolved ahead of the borders because a border without a colour of its own takes the
        // text colour.
        var color = CssValues.ParseColor(V("color")) ?? parent.Color;
        // The built-in rule for hr draws an inset border without a colour: browsers show it grey.
        Graphics.Color BorderColor(string side) => CssValues.ParseColor(V($"border-{side}-color"))
            ?? (V($"border-{side}-style") is "inset" or "outset" or "groove" or "ridge" ? new Graphics.Color(190, 190, 190) : color);

        // A numeric weight is bold from 600 up, so 700 is bold and 500 is not. Decorations add to
        // the parent's unless "none" is given: "line-through" inside an underlined parent yields
        // both lines. For white space, "pre-line" keeps line breaks but not runs of spaces, which
        // is why there are two flags. The top left radius serves for the whole box, and a
        // percentage radius counts as 0.
        return new BoxStyle
        {
            Display = Display(V("display"), tag),
            Color = color,
            Background = CssValues.ParseColor(V("background-color")),
            FontSize = fontSize,
            Bold = weight.Length == 0 ? parent.Bold
                : weight is "bold" or "bolder" || (int.TryParse(weight, out var w) && w >= 600),
            Italic = V("font-style") switch { "" => parent.Italic, "italic" or "oblique" => true, _ => false },
            Underline = decoration.Contains("underline") || (parent.Underline && !decoration.Contains("none")),
            LineThrough = decoration.Contains("line-through") || (parent.LineThrough && !decoration.Contains("none")),
            TextAlign = V("text-align") switch
            {
                "" => parent.TextAlign,
                "center" or "-webkit-center" => TextAlign.Center,
                "right" or "end" or "-webkit-right" => TextAlign.Right,
                _ => TextAlign.Left,
            },
            LineHeight = lineHeight,
            LineHeightFactor = factor,
            PreserveWhitespace = whiteSpace.Length == 0 ? parent.PreserveWhitespace : whiteSpace is "pre" or "pre-wrap",
            PreserveLineBreaks = whiteSpace.Length == 0 ? parent.PreserveLineBreaks : whiteSpace is "pre" or "pre-wrap" or "pre-line",
            ListStyle = V("list-style-type") is { Length: > 0 } ls ? ls : parent.ListStyle,
            MarginTop = Len("margin-top"),
            MarginRight = Len("margin-right"),
            MarginBottom = Len("margin-bottom"),
            MarginLeft = Len("margin-left"),
            PaddingTop = Len("padding-top"),
            PaddingRight = Len("padding-right"),
            PaddingBottom = Len("padding-bottom"),
            PaddingLeft = Len("padding-left"),
            BorderTop = Border("top"),
            BorderRight = Border("right"),
            BorderBottom = Border("bottom"),
            BorderLeft = Border("left"),
            BorderTopColor = BorderColor("top"),
            BorderRightColor = BorderColor("right"),
            BorderBottomColor = BorderColor("bottom"),
            BorderLeftColor = BorderColor("left"),
            BorderRadius = CssValues.ParseLength(V("border-top-left-radius"), fontSize, rootFontSize) is { IsPercent: false } r ? r.Value : 0,
            Width = LenOrAuto("width"),
            Height = LenOrAuto("height"),
            CollapseBorders = V("border-collapse") == "collapse",
            MaxWidth = V("max-width") is "none" ? CssLength.Auto : LenOrAuto("max-width"),
        };
    }

    /// <summary>
    /// Gives the height in pixels and, when it was set as a multiple, the factor that children
    /// inherit. A factor is applied again to each child's font size: 1.5 gives 24 at 16 pixels, and
    /// 48 in a child at 32 pixels. Without a factor, the child takes the parent's pixels unchanged.
    /// </summary>
    private static (float px, float? factor) LineHeight(string value, float fontSize, float rootFontSize, BoxStyle parent)
    {
        if (value.Length == 0)
            return parent.LineHeightFactor is { } f ? (f * fontSize, f) : (parent.LineHeight, null);
        if (value == "normal") return (1.2f * fontSize, 1.2f);
        // Tried before length parsing so that a bare number such as 1.5 is taken as a multiple and
        // not as a length.
        if (CssValues.TryNum(value, out var n)) return (n * fontSize, n);
        var len = CssValues.ParseLength(value, fontSize, rootFontSize);
        // A value that cannot be parsed, or is auto, is treated like "normal".
        if (len is not { IsAuto: false } l) return (1.2f * fontSize, 1.2f);
        // A percentage is turned into pixels here and passed on as pixels: 150% at a font size of
        // 20 gives 30, and children inherit the 30, not the percentage.
        return (l.IsPercent ? l.Value / 100f * fontSize : l.Value, null);
    }

    /// <summary>
    /// Narrows the CSS values to the kinds the layout knows: flex and grid containers become plain
    /// blocks, and an inline table becomes a table. An empty or unlisted value is decided by the
    /// tag.
    /// </summary>
    private static DisplayKind Display(string value, string tag) => value switch
    {
        "none" => DisplayKind.None,
        "block" or "flex" or "grid" or "flow-root" => DisplayKind.Block,
        "list-item" => DisplayKind.ListItem,
        "table" or "inline-table" => DisplayKind.Table,
        "table-row-group" or "table-header-group" or "table-footer-group" => DisplayKind.TableRowGroup,
        "table-row" => DisplayKind.TableRow,
        "table-cell" => DisplayKind.TableCell,
        "inline-block" or "inline-flex" => DisplayKind.InlineBlock,
        "inline" => DisplayKind.Inline,
        _ => DefaultDisplay(tag),
    };

    /// <summary>
    /// Expects the tag in lower case, as DocumentSnapshot passes it. Tags mapped to None, such as
    /// script and style, keep their text out of the snapshot, and an unknown tag flows inline.
    /// </summary>
    private static DisplayKind DefaultDisplay(string tag) => tag switch
    {
        "html" or "body" or "div" or "p" or "h1" or "h2" or "h3" or "h4" or "h5" or "h6" or "ul" or "ol"
            or "blockquote" or "hr" or "section" or "article" or "header" or "footer" or "nav" or "main"
            or "pre" or "figure" or "address" or "dl" or "dt" or "dd" or "form" or "center" => DisplayKind.Block,
        "li" => DisplayKind.ListItem,
        "table" => DisplayKind.Table,
        "tr" => DisplayKind.TableRow,
        "td" or "th" => DisplayKind.TableCell,
        "thead" or "tbody" or "tfoot" => DisplayKind.TableRowGroup,
        "head" or "script" or "style" or "title" or "meta" or "link" or "template" or "noscript" => DisplayKind.None,
        _ => DisplayKind.Inline,
    };
}
