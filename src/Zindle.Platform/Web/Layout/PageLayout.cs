using Zindle.Platform.Graphics;

namespace Zindle.Platform.Web.Layout;

/// <summary>A page laid out for one width: what to draw, where links are, and how big it is.</summary>
public sealed class PageLayout
{
    private const float TileHeight = 256;
    private readonly Dictionary<int, List<int>> tiles = [];

    public PageLayout(IReadOnlyList<PaintItem> items, float width, float height, Color? canvas)
    {
        Items = items;
        Width = width;
        Height = height;
        Canvas = canvas;
        for (int i = 0; i < items.Count; i++)
        {
            var b = items[i].Bounds;
            ContentWidth = Math.Max(ContentWidth, b.XMax);
            int first = (int)MathF.Floor(b.Y / TileHeight), last = (int)MathF.Floor(b.YMax / TileHeight);
            for (int t = first; t <= last; t++)
            {
                if (!tiles.TryGetValue(t, out var list)) tiles[t] = list = [];
                list.Add(i);
            }
        }
    }

    public IReadOnlyList<PaintItem> Items { get; }

    /// <summary>The width the page was laid out for.</summary>
    public float Width { get; }

    /// <summary>Total height of the content, and its widest extent.</summary>
    public float Height { get; }

    public float ContentWidth { get; }

    /// <summary>The page's background (from the root or body), if it sets one.</summary>
    public Color? Canvas { get; }

    /// <summary>The shown text, one line of the page a line.</summary>
    public string Text => string.Join("\n", Lines());

    /// <summary>Indices of the items that overlap the band between top and bottom, in paint order.</summary>
    public List<int> Visible(float top, float bottom)
    {
        var result = new List<int>();
        int first = (int)MathF.Floor(top / TileHeight), last = (int)MathF.Floor(bottom / TileHeight);
        for (int t = first; t <= last; t++)
            if (tiles.TryGetValue(t, out var list))
                foreach (var i in list)
                    if (Items[i].Bounds.YMax >= top && Items[i].Bounds.Y <= bottom) result.Add(i);
        result.Sort();
        for (int i = result.Count - 1; i > 0; i--)
            if (result[i] == result[i - 1]) result.RemoveAt(i);
        return result;
    }

    /// <summary>The link under a point of the page, if any.</summary>
    public string? LinkAt(float x, float y)
    {
        int t = (int)MathF.Floor(y / TileHeight);
        if (!tiles.TryGetValue(t, out var list)) return null;
        foreach (var i in list)
            if (Items[i].Kind == PaintKind.Link && Items[i].Bounds.Contains(new System.Numerics.Vector2(x, y)))
                return Items[i].Target;
        return null;
    }

    private IEnumerable<string> Lines()
    {
        int? lastLine = null;
        var line = new System.Text.StringBuilder();
        foreach (var item in Items)
        {
            // List markers (line -1) are decoration, as in a browser's innerText.
            if (item.Text == null || item.Line < 0 || item.Kind is not (PaintKind.Text or PaintKind.ImagePlaceholder)) continue;
            if (lastLine != null && item.Line != lastLine)
            {
                yield return line.ToString();
                line.Clear();
            }
            else if (line.Length > 0 && item.SpaceBefore) line.Append(' ');
            line.Append(item.Text);
            lastLine = item.Line;
        }
        if (line.Length > 0) yield return line.ToString();
    }
}
