namespace Zindle.Platform.Web.Layout;

/// <summary>
/// One node of the styled document, copied out of the DOM so that layout and painting never touch
/// the browsing context (which lives on the engine's own thread).
/// </summary>
public sealed class StyledNode
{
    public StyledNode(string tag, BoxStyle style, string? text = null)
    {
        Tag = tag;
        Style = style;
        Text = text;
    }

    /// <summary>Lower-case element name, or "#text".</summary>
    public string Tag { get; }

    public BoxStyle Style { get; }

    /// <summary>The text of a text node.</summary>
    public string? Text { get; }

    public List<StyledNode> Children { get; } = [];

    /// <summary>Absolute address of a link.</summary>
    public string? Href { get; init; }

    /// <summary>Absolute address of an image.</summary>
    public string? Src { get; init; }

    public string? Alt { get; init; }
    public float? AttrWidth { get; init; }
    public float? AttrHeight { get; init; }
    public int ColSpan { get; init; } = 1;

    /// <summary>The ordinal a list item shows in an ordered list.</summary>
    public int ListOrdinal { get; set; }

    public bool IsText => Text != null;
}
