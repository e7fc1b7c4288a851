/*
 * Turns a styled tree into a flat list of paint items with absolute positions. Layout resets the
 * state and starts Flow, which stacks block children through Block and hands the inline nodes
 * between them to Inline. Block calls Flow or Table for its content, and Table calls Block for its
 * cells. Inline collects atoms, breaks them into lines and has EmitLine add the items. The item
 * list, line counter and waiting list marker are shared fields, so an instance can run one layout
 * at a time. Intrinsic swaps them out for trial layouts that measure table columns, then restores
 * them.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.Text;

namespace Zindle.Platform.Web.Layout;

/// <summary>
/// Lays a styled document out for one width: normal block flow with collapsed sibling margins,
/// inline text broken into lines at spaces, list markers, simple tables and images.
/// </summary>
public sealed class LayoutEngine(TextMeasurer measurer, IImageSizes images)
{
    private const float MarkerGap = 8;
    /// <summary>
    /// Caps the column arrays however large the column spans of a page are; cells beyond the cap
    /// are left out.
    /// </summary>
    private const int MaxTableColumns = 64;

    /// <summary>
    /// Order is paint order, so backgrounds must be added before what lies on them. Indices into
    /// the list are kept while a box is open, so items may be appended or replaced but not inserted
    /// or removed.
    /// </summary>
    private List<PaintItem> items = [];
    /// <summary>
    /// Numbers the emitted lines; PageLayout uses it to tell which items belong to one line of
    /// text.
    /// </summary>
    private int lineCounter;
    /// <summary>
    /// True while Intrinsic looks for a cell's narrowest width: long words stay whole, and lines
    /// yield bare extents instead of real items.
    /// </summary>
    private bool measuringMin;
    /// <summary>
    /// Set when a list item opens and taken by the next line emitted, so the marker lines up with
    /// the first line even if that lies in a nested block.
    /// </summary>
    private PendingMarker? pendingMarker;

    private sealed record PendingMarker(string Text, BoxStyle Style, float RightX);

    /// <summary>
    /// BoxHeight runs from border to border without the margins, which the caller places itself.
    /// BoxIndex is the item holding the background and borders, or -1 when the box draws neither.
    /// </summary>
    private readonly record struct BlockResult(float MarginTop, float BoxHeight, float MarginBottom, int BoxIndex, float BoxWidth);

    private enum AtomKind { Word, Break, Image }

    /// <summary>
    /// The smallest unit of line breaking, measured once when collected. SpaceBefore records
    /// collapsed white space, whose width is added only if the atom does not start a line.
    /// </summary>
    private sealed class Atom
    {
        public AtomKind Kind;
        public string Text = "";
        public BoxStyle Style = null!;
        public string? Href;
        public Color? Background;
        public bool SpaceBefore;
        public bool NoWrap;
        public float Width;
        public float Height;
        public string? Src;
        public ImageState ImageState;
    }

    /// <summary>
    /// An atom, or a piece of a broken long word, placed on a line. X counts from the start of the
    /// line before text alignment shifts it.
    /// </summary>
    private sealed class Fragment(Atom atom, string text, float x, float width, bool spaceBefore)
    {
        public Atom Atom { get; } = atom;
        public string Text { get; } = text;
        public float X { get; } = x;
        public float Width { get; } = width;
        public bool SpaceBefore { get; } = spaceBefore;
    }

    public PageLayout Layout(StyledNode document, float width)
    {
        // A fresh list is needed because the returned PageLayout keeps the one it is given.
        items = [];
        lineCounter = 0;
        pendingMarker = null;
        width = Math.Max(1, width);
        float height = Flow(document, 0, 0, width);
        return new PageLayout(items, width, height, CanvasColor(document));
    }

    /// <summary>
    /// The root's background wins over the body's, and null means neither sets one.
    /// </summary>
    private static Color? CanvasColor(StyledNode document)
    {
        var html = document.Children.FirstOrDefault(c => c.Tag == "html");
        if (html == null) return null;
        return html.Style.Background ?? html.Children.FirstOrDefault(c => c.Tag == "body")?.Style.Background;
    }

    // ---- block flow ----

    /// <summary>Lays out the children of a block; returns the content height.</summary>
    private float Flow(StyledNode parent, float x, float y, float width)
    {
        // The bottom margin of the last block is held back rather than added to the cursor, so
        // that it can collapse with the next top margin.
        float cursor = y, prevMarginBottom = 0;
        var run = new List<StyledNode>();

        void FlushInline()
        {
            if (run.Count == 0) return;
            float top = cursor + prevMarginBottom;
            float h = Inline(run, parent.Style, x, top, width);
            run.Clear();
            // A run of mere white space has no height and must leave the held margin alone, or
            // line breaks between block tags in the source would stop margins from collapsing.
            if (h <= 0) return;
            cursor = top + h;
            prevMarginBottom = 0;
        }

        foreach (var child in parent.Children)
        {
            if (child.IsText || !child.Style.IsBlockLevel)
            {
                run.Add(child);
                continue;
            }
            FlushInline();
            float mt = child.Style.MarginTop.Resolve(width);
            // The larger margin wins: 16 below one block and 10 above the next leave a gap of 16,
            // not 26.
            float top = cursor + Math.Max(prevMarginBottom, mt);
            // Block adds the top margin itself, so it is taken off here to land the border edge
            // exactly on top.
            var r = Block(child, x, top - mt, width, fixedWidth: null);
            cursor = top + r.BoxHeight;
            prevMarginBottom = r.MarginBottom;
        }
        FlushInline();
        // The last margin counts towards this block's own content height; it does not collapse
        // through the parent's bottom edge.
        return cursor + prevMarginBottom - y;
    }

    /// <summary>Lays out a block box whose top margin edge is at y.</summary>
    private BlockResult Block(StyledNode n, float x, float y, float containing, float? fixedWidth)
    {
        var s = n.Style;
        // A fixed width comes from a table cell, whose column already sets its outer width, so
        // horizontal margins are ignored.
        float ml = fixedWidth.HasValue ? 0 : s.MarginLeft.Resolve(containing);
        float mr = fixedWidth.HasValue ? 0 : s.MarginRight.Resolve(containing);
        float mt = s.MarginTop.Resolve(containing), mb = s.MarginBottom.Resolve(containing);
        float pl = s.PaddingLeft.Resolve(containing), pr = s.PaddingRight.Resolve(containing);
        // Vertical padding percentages also resolve against the containing width, as CSS
        // prescribes.
        float pt = s.PaddingTop.Resolve(containing), pb = s.PaddingBottom.Resolve(containing);
        float horizontal = pl + pr + s.BorderLeft + s.BorderRight;

        float contentWidth;
        if (fixedWidth.HasValue) contentWidth = fixedWidth.Value - horizontal;
        else
        {
            // Width and max-width describe the content alone; padding and borders come on top.
            contentWidth = s.Width.IsAuto ? containing - ml - mr - horizontal : s.Width.Resolve(containing);
            if (!s.MaxWidth.IsAuto) contentWidth = Math.Min(contentWidth, s.MaxWidth.Resolve(containing));
            if (n.Tag == "table" && s.Width.IsAuto) contentWidth = Math.Min(contentWidth, TableShrinkWidth(n, contentWidth));
            // Auto margins share out space only when the box may be narrower than its container. A
            // box 600 wide in 800 gets a left margin of 100 when both are auto, and 200 when only
            // the left is and the right is 0.
            if (!s.Width.IsAuto || !s.MaxWidth.IsAuto || n.Tag == "table")
            {
                float used = contentWidth + horizontal;
                if (s.MarginLeft.IsAuto && s.MarginRight.IsAuto) ml = Math.Max(0, (containing - used) / 2);
                else if (s.MarginLeft.IsAuto) ml = Math.Max(0, containing - used - mr);
            }
        }
        contentWidth = Math.Max(0, contentWidth);

        float bx = x + ml, by = y + mt;
        int boxIndex = -1;
        var borders = BoxBorders.Of(s);
        if (s.Background != null || borders != null)
        {
            // The item is added now to paint beneath the content, but its bounds must wait until
            // the content height is known.
            boxIndex = items.Count;
            items.Add(new PaintItem(s.BorderRadius > 0 ? PaintKind.RoundedRect : PaintKind.Rect, default, s.Background ?? Color.Transparent)
            { Borders = borders, Radius = s.BorderRadius });
        }

        float cx = bx + s.BorderLeft + pl, cy = by + s.BorderTop + pt;
        // Must be set before the content is laid out, since the first line inside takes it.
        if (s.Display == DisplayKind.ListItem) pendingMarker = Marker(n, cx);
        float contentHeight = s.Display == DisplayKind.Table ? Table(n, cx, cy, contentWidth) : Flow(n, cx, cy, contentWidth);
        if (pendingMarker is { } unplaced && s.Display == DisplayKind.ListItem)
        {
            // An item without text of its own still shows its marker.
            var ms = unplaced.Style;
            EmitMarker(cy, ms.LineHeight, measurer.Baseline(ms.FontSize, ms.Bold, ms.Italic, ms.LineHeight));
            contentHeight = Math.Max(contentHeight, ms.LineHeight);
        }
        // A pixel height acts as a minimum: taller content grows the box instead of spilling out.
        // Percentages are ignored.
        if (s.Height is { IsAuto: false, IsPercent: false } h) contentHeight = Math.Max(contentHeight, h.Value);

        float boxWidth = contentWidth + horizontal;
        float boxHeight = contentHeight + pt + pb + s.BorderTop + s.BorderBottom;
        if (boxIndex >= 0) items[boxIndex] = items[boxIndex] with { Bounds = new RectF(bx, by, boxWidth, boxHeight) };
        return new BlockResult(mt, boxHeight, mb, boxIndex, boxWidth);
    }

    // ---- list markers ----

    private static PendingMarker? Marker(StyledNode li, float contentX)
    {
        string? text = li.Style.ListStyle switch
        {
            "none" => null,
            "disc" => "•",
            "circle" => "◦",
            "square" => "▪",
            "decimal" => $"{li.ListOrdinal}.",
            "decimal-leading-zero" => $"{li.ListOrdinal:00}.",
            "lower-alpha" or "lower-latin" => $"{Alpha(li.ListOrdinal, 'a')}.",
            "upper-alpha" or "upper-latin" => $"{Alpha(li.ListOrdinal, 'A')}.",
            "lower-roman" => $"{Roman(li.ListOrdinal).ToLowerInvariant()}.",
            "upper-roman" => $"{Roman(li.ListOrdinal)}.",
            _ => "•",
        };
        // The marker ends MarkerGap to the left of the content, so longer numbers grow outwards
        // and the text stays aligned.
        return text == null ? null : new PendingMarker(text, li.Style, contentX - MarkerGap);
    }

    private void EmitMarker(float lineTop, float ascentLine, float baselineInLine)
    {
        if (pendingMarker == null) return;
        var m = pendingMarker;
        // Cleared before the measuring check, so that the marker is used up by one line in trial
        // layouts as well.
        pendingMarker = null;
        if (measuringMin) return;
        var s = m.Style;
        float w = measurer.Width(m.Text, s.FontSize, s.Bold, false);
        float baseline = measurer.Baseline(s.FontSize, s.Bold, false, s.LineHeight);
        // Shifting by the difference of the two baselines sets the marker on the line's baseline
        // even when the line is taller than the marker. Line -1 marks it as no part of the page's
        // text.
        items.Add(new PaintItem(PaintKind.Text, new RectF(m.RightX - w, lineTop + baselineInLine - baseline, w, s.LineHeight), s.Color)
        {
            Text = m.Text, FontSize = s.FontSize, Bold = s.Bold, LineHeight = s.LineHeight, Line = -1,
        });
    }

    /// <summary>
    /// Counts in letters without a zero digit, hence the decrement before each division: 26 gives
    /// "z", 27 "aa" and 28 "ab". Zero and negative ordinals stay decimal.
    /// </summary>
    private static string Alpha(int n, char a)
    {
        if (n <= 0) return n.ToString();
        var s = "";
        while (n > 0) { n--; s = (char)(a + n % 26) + s; n /= 26; }
        return s;
    }

    /// <summary>
    /// Takes the largest value that still fits, with the subtractive pairs listed as values of
    /// their own: 1994 becomes MCMXCIV. Numbers outside 1 to 3999 stay decimal.
    /// </summary>
    private static string Roman(int n)
    {
        if (n is <= 0 or >= 4000) return n.ToString();
        (int, string)[] table = [(1000, "M"), (900, "CM"), (500, "D"), (400, "CD"), (100, "C"), (90, "XC"), (50, "L"), (40, "XL"), (10, "X"), (9, "IX"), (5, "V"), (4, "IV"), (1, "I")];
        var s = "";
        foreach (var (v, r) in table) while (n >= v) { s += r; n -= v; }
        return s;
    }

    // ---- tables ----

    private static List<List<StyledNode>> Rows(StyledNode table)
    {
        var rows = new List<List<StyledNode>>();
        // Children that are not cells are dropped, as are children of the table that are neither
        // rows nor row groups.
        void AddRow(StyledNode tr) => rows.Add(tr.Children.Where(c => c.Style.Display == DisplayKind.TableCell).ToList());
        foreach (var c in table.Children)
        {
            if (c.Style.Display == DisplayKind.TableRow) AddRow(c);
            else if (c.Style.Display == DisplayKind.TableRowGroup)
                foreach (var tr in c.Children.Where(r => r.Style.Display == DisplayKind.TableRow)) AddRow(tr);
        }
        return rows;
    }

    private float TableShrinkWidth(StyledNode table, float available)
    {
        var (_, pref, spacing) = ColumnWidths(table);
        // Spacing also runs along both outer edges, so n columns need n + 1 gaps.
        return Math.Min(available, pref.Sum() + spacing * (pref.Length + 1));
    }

    /// <summary>
    /// Finds each column's narrowest and preferred width as the largest among its cells. Cells
    /// spanning several columns only move the column position on, since their width cannot be
    /// pinned to one column.
    /// </summary>
    private (float[] min, float[] pref, float spacing) ColumnWidths(StyledNode table)
    {
        var rows = Rows(table);
        int columns = Math.Min(MaxTableColumns, rows.Count == 0 ? 0 : rows.Max(r => r.Sum(c => c.ColSpan)));
        var min = new float[columns];
        var pref = new float[columns];
        foreach (var row in rows)
        {
            int col = 0;
            foreach (var cell in row)
            {
                if (col >= columns) break;
                if (cell.ColSpan == 1)
                {
                    min[col] = Math.Max(min[col], Intrinsic(cell, minimum: true));
                    pref[col] = Math.Max(pref[col], Intrinsic(cell, minimum: false));
                }
                col += cell.ColSpan;
            }
        }
        return (min, pref, table.Style.CollapseBorders ? 0 : 2);
    }

    private float Table(StyledNode table, float x, float y, float width)
    {
        var rows = Rows(table);
        var (min, pref, spacing) = ColumnWidths(table);
        int columns = pref.Length;
        if (columns == 0) return 0;
        // Must count the same n + 1 gaps as TableShrinkWidth, or a table shrunk to its preferred
        // width would not fit its own columns.
        float available = Math.Max(0, width - spacing * (columns + 1));
        float sumMin = min.Sum(), sumPref = pref.Sum();
        var widths = new float[columns];
        for (int i = 0; i < columns; i++)
        {
            // When the preferred widths fit, an auto table keeps them and a table with a set width
            // stretches them in proportion. When not even the minimums fit, columns stay at their
            // minimum and the table overflows.
            if (sumPref <= available)
                widths[i] = table.Style.Width.IsAuto || sumPref <= 0 ? pref[i] : pref[i] * available / sumPref;
            else if (sumMin >= available) widths[i] = min[i];
            else widths[i] = min[i] + (pref[i] - min[i]) * (available - sumMin) / (sumPref - sumMin);
        }

        float cy = y + spacing;
        foreach (var row in rows)
        {
            float cx = x + spacing, rowHeight = 0;
            int col = 0;
            var placed = new List<(int start, BlockResult result)>();
            foreach (var cell in row)
            {
                if (col >= columns) break;
                int span = Math.Min(cell.ColSpan, columns - col);
                float cw = 0;
                for (int i = col; i < col + span; i++) cw += widths[i];
                // A spanning cell also covers the gaps between its columns.
                cw += spacing * (span - 1);
                // Marks where the cell's items begin; they run up to the next cell's start, which
                // lets the pass below move them as a group.
                int start = items.Count;
                var r = Block(cell, cx, cy, cw, fixedWidth: cw);
                placed.Add((start, r));
                rowHeight = Math.Max(rowHeight, r.BoxHeight);
                cx += cw + spacing;
                col += span;
            }
            // Cells share the row's height and centre their content, as the built-in vertical-align does.
            for (int k = 0; k < placed.Count; k++)
            {
                var (start, r) = placed[k];
                // The background stretches to the full row and therefore stays put while the other
                // items move. In a row 60 high, a cell of 20 has its content moved down by 20.
                if (r.BoxIndex >= 0) items[r.BoxIndex] = items[r.BoxIndex] with { Bounds = items[r.BoxIndex].Bounds with { Height = rowHeight } };
                float dy = (rowHeight - r.BoxHeight) / 2;
                if (dy <= 0) continue;
                int end = k + 1 < placed.Count ? placed[k + 1].start : items.Count;
                for (int i = start; i < end; i++)
                    if (i != r.BoxIndex) items[i] = items[i].Offset(0, dy);
            }
            cy += rowHeight + spacing;
        }
        return cy - y;
    }

    /// <summary>The widest line of the cell laid out without limit, or its widest word.</summary>
    private float Intrinsic(StyledNode cell, bool minimum)
    {
        var saved = items;
        int savedLines = lineCounter;
        bool savedMin = measuringMin;
        // Saved because the trial's first line would otherwise use up a marker still waiting
        // outside the table.
        var savedMarker = pendingMarker;
        items = [];
        measuringMin = minimum;
        var r = Block(cell, 0, 0, minimum ? 1 : 100_000, fixedWidth: null);
        float extent = 0;
        foreach (var i in items)
            if (i.Kind is PaintKind.Text or PaintKind.Image or PaintKind.ImagePlaceholder) extent = Math.Max(extent, i.Bounds.XMax);
        var s = cell.Style;
        // Item edges already include the left padding and border, so only the right side is added.
        extent += s.PaddingRight.Resolve(0) + s.BorderRight;
        items = saved;
        lineCounter = savedLines;
        measuringMin = savedMin;
        pendingMarker = savedMarker;
        // A cell without text or images still needs room for its padding and borders.
        return Math.Max(extent, s.PaddingLeft.Resolve(0) + s.PaddingRight.Resolve(0) + s.BorderLeft + s.BorderRight);
    }

    // ---- inline flow ----

    /// <summary>Lays out a run of inline content as lines; returns their total height (0 when nothing shows).</summary>
    private float Inline(List<StyledNode> run, BoxStyle block, float x, float y, float width)
    {
        var atoms = new List<Atom>();
        bool pendingSpace = false;
        // pendingSpace carries over from node to node, so white space on either side of a tag, or
        // on both, yields one space.
        foreach (var node in run) Collect(node, null, null, atoms, ref pendingSpace, width);
        // White space alone makes no atoms, and the 0 tells Flow to ignore the run.
        if (atoms.Count == 0) return 0;

        float cursor = y;
        var line = new List<Fragment>();
        float lineX = 0;
        bool any = false;

        void Finish(bool forced)
        {
            // A wrap or the end of the run never makes an empty line, but a break does: two breaks
            // in a row leave a blank line, while one ending the text adds none.
            if (line.Count == 0 && !forced) return;
            cursor += EmitLine(line, block, x, cursor, width, lineX);
            line.Clear();
            lineX = 0;
            any = true;
        }

        foreach (var atom in atoms)
        {
            if (atom.Kind == AtomKind.Break)
            {
                Finish(forced: true);
                continue;
            }
            float space = atom.SpaceBefore && line.Count > 0 ? measurer.Width(" ", atom.Style.FontSize, atom.Style.Bold, atom.Style.Italic) : 0;
            // The first atom of a line is placed even if too wide, or the loop would emit empty
            // lines. In a width of 100, a word of 30 after 70 and a space of 5 wraps, and its
            // space is dropped.
            if (line.Count > 0 && !atom.NoWrap && lineX + space + atom.Width > width)
            {
                Finish(forced: false);
                space = 0;
            }
            if (atom.Kind == AtomKind.Word && atom.Width > width && !measuringMin && !atom.NoWrap && line.Count == 0)
            {
                // A word longer than the line (a long address) is broken between characters.
                string rest = atom.Text;
                while (rest.Length > 0)
                {
                    // The loop ends only as rest shrinks, so Fit must return at least 1 for
                    // non-empty text.
                    int fit = measurer.Fit(rest, atom.Style.FontSize, atom.Style.Bold, atom.Style.Italic, width);
                    string piece = rest[..fit];
                    rest = rest[fit..];
                    float w = measurer.Width(piece, atom.Style.FontSize, atom.Style.Bold, atom.Style.Italic);
                    line.Add(new Fragment(atom, piece, 0, w, false));
                    lineX = w;
                    // The last piece stays on the open line, so the words that follow continue
                    // after it.
                    if (rest.Length > 0) Finish(forced: false);
                }
                continue;
            }
            line.Add(new Fragment(atom, atom.Text, lineX + space, atom.Width, space > 0));
            lineX += space + atom.Width;
        }
        Finish(forced: false);
        return any ? cursor - y : 0;
    }

    /// <summary>
    /// Flattens a subtree into atoms in document order, passing down the nearest link target and
    /// background. Nested blocks get no box here; they are only set apart by breaks before and
    /// after.
    /// </summary>
    private void Collect(StyledNode node, string? href, Color? background, List<Atom> atoms, ref bool pendingSpace, float width)
    {
        if (node.IsText)
        {
            AddText(node.Text!, node.Style, href, background, atoms, ref pendingSpace);
            return;
        }
        if (node.Style.Display == DisplayKind.None) return;
        switch (node.Tag)
        {
            case "br":
                atoms.Add(new Atom { Kind = AtomKind.Break, Style = node.Style });
                pendingSpace = false;
                return;
            case "img":
                atoms.Add(ImageAtom(node, href, pendingSpace, width));
                pendingSpace = false;
                return;
        }
        href = node.Href ?? href;
        background = node.Style.Background ?? background;
        bool block = node.Style.IsBlockLevel;
        if (block) atoms.Add(new Atom { Kind = AtomKind.Break, Style = node.Style });
        foreach (var c in node.Children) Collect(c, href, background, atoms, ref pendingSpace, width);
        if (block)
        {
            atoms.Add(new Atom { Kind = AtomKind.Break, Style = node.Style });
            pendingSpace = false;
        }
    }

    private void AddText(string text, BoxStyle style, string? href, Color? background, List<Atom> atoms, ref bool pendingSpace)
    {
        if (style.PreserveWhitespace)
        {
            // Each source line becomes a single atom that may not wrap, so its spaces survive as
            // they are.
            var lines = text.Replace("\r\n", "\n").Replace("\t", "    ").Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                if (i > 0) atoms.Add(new Atom { Kind = AtomKind.Break, Style = style });
                if (lines[i].Length > 0) atoms.Add(Word(lines[i], style, href, background, false, noWrap: true));
            }
            pendingSpace = false;
            return;
        }
        int start = -1;
        // Running one step past the end treats the end of the text as white space, which flushes
        // the last word without leaving a pending space.
        for (int i = 0; i <= text.Length; i++)
        {
            bool white = i == text.Length || text[i] is ' ' or '\t' or '\n' or '\r' or '\f';
            if (!white)
            {
                if (start < 0) start = i;
                continue;
            }
            if (start >= 0)
            {
                atoms.Add(Word(text[start..i], style, href, background, pendingSpace, noWrap: false));
                pendingSpace = false;
                start = -1;
            }
            if (i == text.Length) break;
            if (text[i] == '\n' && style.PreserveLineBreaks)
            {
                atoms.Add(new Atom { Kind = AtomKind.Break, Style = style });
                pendingSpace = false;
            }
            else pendingSpace = true;
        }
    }

    private Atom Word(string text, BoxStyle style, string? href, Color? background, bool spaceBefore, bool noWrap) => new()
    {
        Kind = AtomKind.Word, Text = text, Style = style, Href = href, Background = background,
        SpaceBefore = spaceBefore, NoWrap = noWrap,
        Width = measurer.Width(text, style.FontSize, style.Bold, style.Italic),
        Height = style.LineHeight,
    };

    private Atom ImageAtom(StyledNode img, string? href, bool spaceBefore, float available)
    {
        int iw = 0, ih = 0;
        // An image without a source never reaches the image lookup and is shown as failed.
        var state = img.Src == null ? ImageState.Failed : images.State(img.Src, out iw, out ih);
        iw = state == ImageState.Ready ? iw : 0;
        ih = state == ImageState.Ready ? ih : 0;
        float? aw = img.AttrWidth, ah = img.AttrHeight;
        float w, h;
        if (state == ImageState.Ready && iw > 0 && ih > 0)
        {
            // A missing dimension follows the image's proportions: a 400 by 200 image given only a
            // width of 100 becomes 50 high.
            w = aw ?? (ah.HasValue ? ah.Value * iw / ih : iw);
            h = ah ?? (aw.HasValue ? aw.Value * ih / iw : ih);
        }
        else
        {
            string alt = img.Alt ?? "";
            var st = img.Style;
            w = aw ?? Math.Max(24, measurer.Width(alt, st.FontSize, st.Bold, st.Italic) + 16);
            h = ah ?? st.LineHeight + 8;
        }
        // Larger images are scaled down to the column rather than widening the page.
        if (w > available && w > 0)
        {
            // The height is scaled first because it needs the old width: 800 by 400 in a column of
            // 200 becomes 200 by 100.
            h *= available / w;
            w = available;
        }
        return new Atom
        {
            Kind = AtomKind.Image, Style = img.Style, Href = href, SpaceBefore = spaceBefore,
            Width = Math.Max(0, w), Height = Math.Max(0, h), Src = img.Src, ImageState = state, Text = img.Alt ?? "",
        };
    }

    /// <summary>Places one line's fragments with their baselines aligned; returns the line's height.</summary>
    private float EmitLine(List<Fragment> line, BoxStyle block, float x, float top, float width, float lineWidth)
    {
        float strutBaseline = measurer.Baseline(block.FontSize, block.Bold, block.Italic, block.LineHeight);
        // Starting from the block's own font gives even an empty line its full height. Ascent and
        // descent grow separately: with a line height of 20, a baseline at 15 and an image 40
        // high, the line is 40 + 5 = 45 high.
        float ascent = strutBaseline, descent = block.LineHeight - strutBaseline;
        foreach (var f in line)
        {
            var (h, b) = Metrics(f);
            ascent = Math.Max(ascent, b);
            descent = Math.Max(descent, h - b);
        }
        float offset = block.TextAlign switch
        {
            TextAlign.Center => Math.Max(0, (width - lineWidth) / 2),
            TextAlign.Right => Math.Max(0, width - lineWidth),
            _ => 0,
        };
        // Comes before the early return so that an empty first line still receives the marker.
        EmitMarker(top, ascent + descent, ascent);
        if (measuringMin || line.Count == 0)
        {
            if (measuringMin)
                foreach (var f in line)
                    items.Add(new PaintItem(PaintKind.Text, new RectF(x + offset + f.X, top, f.Width, 1), Color.Transparent));
            lineCounter++;
            return ascent + descent;
        }

        int i = 0;
        while (i < line.Count)
        {
            var f = line[i];
            var a = f.Atom;
            if (a.Kind == AtomKind.Image)
            {
                EmitImage(f, x + offset, top + ascent - a.Height);
                i++;
                continue;
            }
            // Neighbouring words in the same look become one text image.
            int j = i + 1;
            var text = new System.Text.StringBuilder(f.Text);
            while (j < line.Count && line[j].Atom.Kind == AtomKind.Word && SameLook(line[j].Atom, a))
            {
                text.Append(line[j].SpaceBefore ? " " : "").Append(line[j].Text);
                j++;
            }
            var last = line[j - 1];
            // Measured from first to last fragment, so the spaces between the merged words are
            // covered.
            float fx = x + offset + f.X, fw = last.X + last.Width - f.X;
            var s = a.Style;
            float baseline = measurer.Baseline(s.FontSize, s.Bold, s.Italic, s.LineHeight);
            // Lines up the run's own baseline with the line's, so different font sizes sit level.
            float ty = top + ascent - baseline;
            if (a.Background is { } bg) items.Add(new PaintItem(PaintKind.Rect, new RectF(fx, top, fw, ascent + descent), bg));
            items.Add(new PaintItem(PaintKind.Text, new RectF(fx, ty, fw, s.LineHeight), s.Color)
            {
                Text = text.ToString(), FontSize = s.FontSize, Bold = s.Bold, Italic = s.Italic, LineHeight = s.LineHeight,
                Line = lineCounter, SpaceBefore = f.SpaceBefore || i == 0,
            });
            float thickness = Math.Max(1, s.FontSize / 14);
            if (s.Underline) items.Add(new PaintItem(PaintKind.Rect, new RectF(fx, top + ascent + s.FontSize * 0.12f, fw, thickness), s.Color));
            if (s.LineThrough) items.Add(new PaintItem(PaintKind.Rect, new RectF(fx, top + ascent - s.FontSize * 0.3f, fw, thickness), s.Color));
            // An undrawn area over the text that PageLayout.LinkAt searches for clicks.
            if (a.Href != null) items.Add(new PaintItem(PaintKind.Link, new RectF(fx, top, fw, ascent + descent), Color.Transparent) { Target = a.Href });
            i = j;
        }
        lineCounter++;
        return ascent + descent;
    }

    private void EmitImage(Fragment f, float x, float y)
    {
        var a = f.Atom;
        var bounds = new RectF(x + f.X, y, a.Width, a.Height);
        if (a.ImageState == ImageState.Ready)
            items.Add(new PaintItem(PaintKind.Image, bounds, Color.White) { Target = a.Src });
        else
            items.Add(new PaintItem(PaintKind.ImagePlaceholder, bounds, a.Style.Color)
            {
                Text = a.ImageState == ImageState.Failed && a.Text.Length > 0 ? a.Text : null,
                FontSize = a.Style.FontSize, LineHeight = a.Style.LineHeight, Line = lineCounter, SpaceBefore = f.SpaceBefore,
                Target = a.Src,
            });
        if (a.Href != null) items.Add(new PaintItem(PaintKind.Link, bounds, Color.Transparent) { Target = a.Href });
    }

    private (float height, float baseline) Metrics(Fragment f)
    {
        var a = f.Atom;
        // An image has no descent; its bottom edge rests on the baseline.
        if (a.Kind == AtomKind.Image) return (a.Height, a.Height);
        var s = a.Style;
        return (s.LineHeight, measurer.Baseline(s.FontSize, s.Bold, s.Italic, s.LineHeight));
    }

    /// <summary>
    /// Merged words are painted with the first word's style, so any property EmitLine reads from an
    /// atom must be compared here, or later words would take on the wrong look or link.
    /// </summary>
    private static bool SameLook(Atom x, Atom y) =>
        x.Href == y.Href && x.Background == y.Background && x.Style.Color == y.Style.Color && x.Style.FontSize == y.Style.FontSize
        && x.Style.Bold == y.Style.Bold && x.Style.Italic == y.Style.Italic && x.Style.Underline == y.Style.Underline
        && x.Style.LineThrough == y.Style.LineThrough && x.Style.LineHeight == y.Style.LineHeight;
}
