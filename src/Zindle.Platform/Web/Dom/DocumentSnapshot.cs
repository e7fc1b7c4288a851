/*
 * Turns a render tree into a tree of StyledNode values for the layout. Build makes a "#document"
 * root, and Add walks the nodes depth first, resolving each element against the style already
 * resolved for its parent. Text becomes "#text" leaves, while an element with display none is
 * dropped with all its content. Lists are numbered once their children are in place.
 */
using AngleSharp.Css.RenderTree;
using AngleSharp.Dom;
using AngleSharp.Html.Dom;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Web.Dom;

/// <summary>Copies the styled render tree of a document into plain <see cref="StyledNode"/>s.</summary>
public static class DocumentSnapshot
{
    // Deep nesting from unclosed tags must not overflow the stack of the layout that follows.
    private const int MaxDepth = 200;

    public static StyledNode Build(IRenderNode root)
    {
        float rootFont = StyleResolver.RootFontSize;
        // Settled before the walk because it goes into every Resolve call; a font size that cannot
        // be parsed leaves 16.
        if (root is ElementRenderNode html)
            rootFont = CssValues.ParseFontSize(html.ComputedStyle.GetPropertyValue("font-size"), rootFont, rootFont) ?? rootFont;
        var rootStyle = new BoxStyle { Display = DisplayKind.Block, FontSize = rootFont, LineHeight = rootFont * 1.2f };
        var result = new StyledNode("#document", rootStyle);
        Add(root, result, rootStyle, rootFont, 0);
        return result;
    }

    private static void Add(IRenderNode node, StyledNode parent, BoxStyle parentStyle, float rootFont, int depth)
    {
        if (node is TextRenderNode text)
        {
            // Text has no computed style of its own, so it copies its parent's; the display is
            // forced to inline, or text in a block would itself count as block level.
            parent.Children.Add(new StyledNode("#text", parentStyle with { Display = DisplayKind.Inline }, text.Ref.Data));
            return;
        }
        if (node is not ElementRenderNode element || depth > MaxDepth) return;
        var el = element.Ref;
        string tag = el.LocalName.ToLowerInvariant();
        var style = StyleResolver.Resolve(element.ComputedStyle, parentStyle, tag, rootFont);
        if (style.Display == DisplayKind.None) return;

        // The width and height attributes win over the style's pixel lengths, and percent or auto
        // lengths leave null. A colspan of 0 becomes 1 and one of 80 becomes 50.
        var styled = new StyledNode(tag, style)
        {
            Href = tag == "a" ? (el as IHtmlAnchorElement)?.Href : null,
            Src = tag == "img" ? ImageSource(el) : null,
            Alt = el.GetAttribute("alt"),
            AttrWidth = Number(el.GetAttribute("width")) ?? Pixels(style.Width),
            AttrHeight = Number(el.GetAttribute("height")) ?? Pixels(style.Height),
            ColSpan = Math.Clamp((int)(Number(el.GetAttribute("colspan")) ?? 1), 1, 50),
        };
        parent.Children.Add(styled);
        if (tag == "br")
            return; // its generated line break is the element itself
        foreach (var child in element.Children)
            Add(child, styled, style, rootFont, depth + 1);
        if (tag is "ol" or "ul") NumberItems(styled, el);
    }

    private static string? ImageSource(IElement el)
    {
        var src = el.GetAttribute("src");
        if (string.IsNullOrWhiteSpace(src)) return null;
        try { return new AngleSharp.Dom.Url(new AngleSharp.Dom.Url(el.BaseUri), src).Href; }
        catch (Exception e) when (e is ArgumentException or FormatException) { return null; }
    }

    private static void NumberItems(StyledNode list, IElement el)
    {
        // Counts only direct children laid out as list items, so a nested list keeps its own
        // numbering: start="5" gives 5, 6, 7.
        int n = (int)(Number(el.GetAttribute("start")) ?? 1);
        foreach (var item in list.Children.Where(c => c.Style.Display == DisplayKind.ListItem))
            item.ListOrdinal = n++;
    }

    private static float? Pixels(CssLength l) => l.IsAuto || l.IsPercent ? null : l.Value;

    /// <summary>
    /// Reads "120" and "120px" alike; a negative or unreadable value gives null, which lets the
    /// caller fall back.
    /// </summary>
    private static float? Number(string? attr) =>
        attr != null && CssValues.TryNum(attr.Replace("px", ""), out var v) && v >= 0 ? v : null;
}
