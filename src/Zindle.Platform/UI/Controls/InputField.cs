/*
 * Edits one string, with caret and anchor as char indices whose span is the selection. Keyboard
 * and pointer handlers move these two; user edits go through Insert or DeleteSelection and end in
 * Changed, while assignments from code go through SetText. EnsureLayout caches the line ranges and
 * character offsets of the displayed text, which hit testing, vertical moves, scrolling and
 * drawing share. LateUpdate renews that cache and the scroll position, and DrawUi only reads them,
 * with a plain fallback when they are out of date.
 */
using System.Numerics;
using System.Text;
using Zindle.Platform.Automation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Text;

namespace Zindle.Platform.UI;

/// <summary>
/// A text input, single- or multi-line: caret, selection by mouse and Shift+arrows, Home/End,
/// Ctrl+A/C/X/V with the window's clipboard, a character limit, content types and password
/// masking. <see cref="OnEndEdit"/> fires on Enter (single-line) and when the focus leaves after an edit.
/// </summary>
public sealed class InputField : Selectable, IDragHandler, ITextSource
{
    private const char Bullet = '\u2022';

    private string text = "";
    private int caret;
    /// <summary>
    /// The fixed end of the selection; the caret is the moving end and may lie before it. Equal
    /// values mean that nothing is selected.
    /// </summary>
    private int anchor;
    /// <summary>
    /// Set by user edits and cleared by EndEdit, so leaving the field right after Enter does not
    /// report the same edit twice.
    /// </summary>
    private bool editedSinceEndEdit;
    /// <summary>
    /// The blink is counted from this time, so the caret is visible right after each move or edit.
    /// </summary>
    private double caretResetTime;
    private float scrollX;
    private float scrollY;

    // Layout of the displayed text in window pixels, rebuilt when the text, size or width changes.
    private readonly List<(int Start, int End)> lines = [];
    /// <summary>
    /// The left edge of each character, measured from the start of its own line, plus one entry for
    /// the end of the text: "ab" has three entries.
    /// </summary>
    private float[] xOf = [0];
    private LayoutKey layoutKey;
    private readonly Dictionary<char, float> charWidths = [];
    /// <summary>
    /// The pixel size charWidths was measured at; another size empties the cache. It starts at -1,
    /// which no size can equal, as PixelSize gives at least 1.
    /// </summary>
    private float charWidthsSize = -1;

    /// <summary>
    /// Compared by value, so a new bullet string of the same length still matches and saves a
    /// layout.
    /// </summary>
    private readonly record struct LayoutKey(string Display, float PixelSize, float Width, bool MultiLine, FontWeight Weight);

    public event Action<string>? OnValueChanged;
    public event Action<string>? OnEndEdit;
    public event Action<string>? OnSubmit;
    public event Action<string>? OnSelect;
    public event Action<string>? OnDeselect;

    /// <summary>The value; setting it applies the content type and the limit and fires <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public string Placeholder { get; set; } = "";

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    public bool MultiLine { get; set; }

    public bool ReadOnly { get; set; }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 40;

    public FontWeight Weight { get; set; } = FontWeight.Regular;
    public Color TextColor { get; set; } = new(30, 30, 40);
    public Color PlaceholderColor { get; set; } = new(30, 30, 40, 110);
    public Color SelectionColor { get; set; } = new(80, 160, 255, 110);
    public Color CaretColor { get; set; } = new(30, 30, 40);

    /// <summary>Inner margin in canvas units (horizontal, vertical).</summary>
    public Vector2 Padding { get; set; } = new(24, 12);

    /// <summary>Seconds for one on-off cycle of the caret.</summary>
    public float CaretBlinkPeriod { get; set; } = 1.06f;

    public bool IsPassword => ContentType is ContentType.Password or ContentType.Pin;

    public int CaretPosition
    {
        get => caret;
        // Moves both ends, which drops any selection.
        set { caret = anchor = Math.Clamp(value, 0, text.Length); ResetCaretBlink(); }
    }

    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelection => caret != anchor;
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>What the field shows: bullets for a password, else the text.</summary>
    public string DisplayText => IsPassword ? new string(Bullet, text.Length) : text;

    /// <summary>
    /// Null when the field is hidden or clipped away; otherwise what a viewer sees, so bullets for
    /// a password and the placeholder for an empty field.
    /// </summary>
    public string? VisibleText =>
        CanvasGroup.HidesCompletely(Node) || RectTransform.IsClippedAway() ? null : text.Length > 0 ? DisplayText : Placeholder;

    public override void DescribeState(IDictionary<string, object?> state)
    {
        base.DescribeState(state);
        // The displayed text is reported, so a password appears here as bullets only.
        state["text"] = DisplayText;
        state["focused"] = IsFocused;
    }

    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
        ResetCaretBlink();
    }

    /// <summary>
    /// The start becomes the anchor and the end the caret, so a start beyond the end gives a
    /// selection that extends backwards.
    /// </summary>
    public void Select(int start, int end)
    {
        anchor = Math.Clamp(start, 0, text.Length);
        caret = Math.Clamp(end, 0, text.Length);
        ResetCaretBlink();
    }

    /// <summary>Gives the field the focus, ready for typing.</summary>
    public void ActivateInputField() => Select();

    /// <summary>Takes the focus away (ending the edit).</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) EventSystem?.SetFocus(null);
    }

    /// <summary>
    /// Space has to reach the text as a character, so it may not submit.
    /// </summary>
    protected internal override bool SubmitsOnSpace => false;

    protected override bool ShowsFocusRing => true;

    protected override bool FocusLookWins => true;

    private void SetText(string? value, bool notify)
    {
        var clean = Sanitize(value ?? "", int.MaxValue);
        if (CharacterLimit > 0 && clean.Length > CharacterLimit) clean = Truncate(clean, CharacterLimit);
        // Compared after cleaning and cutting, so a text that comes down to the current one raises
        // no event.
        if (clean == text) return;
        text = clean;
        // Both ends stay where they are unless the new text is shorter; an index past its end
        // would break the slicing elsewhere.
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        // The edited flag is left alone: a change made by code does not by itself lead to
        // OnEndEdit when the focus leaves.
        if (notify) OnValueChanged?.Invoke(text);
    }

    // ---- focus ----

    protected override void OnFocusGained()
    {
        editedSinceEndEdit = false;
        // With visible focus the whole text is selected, so typing replaces it; otherwise the
        // caret goes to the end.
        if (EventSystem?.FocusVisible == true) SelectAll();
        else CaretPosition = text.Length;
        OnSelect?.Invoke(text);
    }

    protected override void OnFocusLost()
    {
        // The selection is dropped before the events, so their handlers see none.
        anchor = caret;
        if (editedSinceEndEdit) EndEdit();
        OnDeselect?.Invoke(text);
    }

    private void EndEdit()
    {
        // Cleared before the event, so a handler that moves the focus away does not cause a second
        // OnEndEdit through OnFocusLost.
        editedSinceEndEdit = false;
        OnEndEdit?.Invoke(text);
    }

    protected internal override bool HandleSubmit()
    {
        // In a multi-line field Enter is a line break, inserted by HandleKey.
        if (MultiLine) return false;
        EndEdit();
        OnSubmit?.Invoke(text);
        // Not used up: Enter goes on to submit the form the field is in.
        return false;
    }

    // ---- keyboard ----

    protected internal override void ProcessKeyboard(InputState input)
    {
        if (!IsInteractable()) return;
        var mods = input.Modifiers;
        // Ctrl together with Alt does not count as Ctrl, because AltGr arrives as both on many
        // keyboards and is used to type characters.
        bool ctrl = (mods & KeyModifiers.Control) != 0 && (mods & KeyModifiers.Alt) == 0;
        bool shift = (mods & KeyModifiers.Shift) != 0;

        // Typed characters go in before this frame's keys, so a Backspace pressed in the same
        // frame acts on the text that includes them.
        if (!ctrl && input.Text.Length > 0 && !ReadOnly) Insert(input.Text);

        foreach (var key in input.KeysPressed)
        {
            // Keys used elsewhere are skipped, and those handled here are marked in turn; the rest
            // stay available to other code.
            if (input.ConsumedKeys.Contains(key)) continue;
            if (HandleKey(key, ctrl, shift)) input.ConsumedKeys.Add(key);
        }
    }

    private bool HandleKey(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            // Without Shift, an arrow first collapses a selection to its edge: with 2 to 5
            // selected, Left goes to 2 and Right to 5, wherever the caret is.
            case Key.Left: MoveCaret(ctrl ? WordStart(caret) : HasSelection && !shift ? SelectionStart : caret - 1, shift); return true;
            case Key.Right: MoveCaret(ctrl ? WordEnd(caret) : HasSelection && !shift ? SelectionEnd : caret + 1, shift); return true;
            // Home and End work on the caret's visible line only in a multi-line field without
            // Ctrl; otherwise they go to the ends of the text.
            case Key.Home: MoveCaret(ctrl || !MultiLine ? 0 : LineStartOf(caret), shift); return true;
            case Key.End: MoveCaret(ctrl || !MultiLine ? text.Length : LineEndOf(caret), shift); return true;
            // In a single-line field Up and Down match no case, so they are not consumed.
            case Key.Up when MultiLine: MoveCaret(VerticalNeighbour(-1), shift); return true;
            case Key.Down when MultiLine: MoveCaret(VerticalNeighbour(1), shift); return true;
            case Key.Backspace when !ReadOnly:
                // With nothing selected, the anchor is moved across the part to remove, which
                // turns the key into deleting a selection. At index 0 both ends stay equal and
                // nothing is deleted.
                if (!HasSelection) anchor = ctrl ? WordStart(caret) : PreviousIndex(caret);
                DeleteSelection();
                return true;
            case Key.Delete when !ReadOnly:
                if (!HasSelection) anchor = ctrl ? WordEnd(caret) : NextIndex(caret);
                DeleteSelection();
                return true;
            case Key.Enter when MultiLine && !ReadOnly:
                Insert("\n");
                return true;
            case Key.A when ctrl: SelectAll(); return true;
            case Key.C when ctrl:
                // A password never leaves the field.
                if (HasSelection && !IsPassword) Host.Backend.Clipboard.SetText(SelectedText);
                return true;
            case Key.X when ctrl:
                // Ctrl+X counts as handled even when these conditions prevent the cut.
                if (HasSelection && !IsPassword && !ReadOnly)
                {
                    Host.Backend.Clipboard.SetText(SelectedText);
                    DeleteSelection();
                }
                return true;
            case Key.V when ctrl:
                if (!ReadOnly) Insert(Host.Backend.Clipboard.GetText() ?? "");
                return true;
        }
        return false;
    }

    private void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        ResetCaretBlink();
    }

    /// <summary>
    /// Steps over both halves of a surrogate pair, so Backspace removes an emoji stored in two
    /// chars whole. The result stays at 0 or above.
    /// </summary>
    private int PreviousIndex(int i) => i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]) ? i - 2 : Math.Max(0, i - 1);
    private int NextIndex(int i) => i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : Math.Min(text.Length, i + 1);

    private int WordStart(int i)
    {
        // In a password the jump goes to the very start, since stopping at a word would show where
        // it begins.
        if (IsPassword) return 0;
        while (i > 0 && !char.IsLetterOrDigit(text[i - 1])) i--;
        while (i > 0 && char.IsLetterOrDigit(text[i - 1])) i--;
        // Separators are passed first, then letters and digits: in "ab, cd", index 4 leads to 0.
        return i;
    }

    private int WordEnd(int i)
    {
        if (IsPassword) return text.Length;
        while (i < text.Length && !char.IsLetterOrDigit(text[i])) i++;
        while (i < text.Length && char.IsLetterOrDigit(text[i])) i++;
        // The mirror of WordStart: in "ab, cd", index 2 leads past the comma and the space to 6.
        return i;
    }

    // ---- editing ----

    /// <summary>Replaces the selection with the text as if typed or pasted: filtered, limited, line breaks flattened in a single line.</summary>
    public void Insert(string input)
    {
        int start = SelectionStart, end = SelectionEnd;
        // The selected characters count as freed: with a limit of 10 and 8 characters, 3 of them
        // selected, there is room for 5. The number is negative when the limit was lowered below
        // the present length, hence the Math.Max below.
        int room = CharacterLimit > 0 ? CharacterLimit - (text.Length - (end - start)) : int.MaxValue;
        // The insertion index is passed on because a minus sign is accepted only at the front of
        // the text.
        var add = Sanitize(input, start);
        if (add.Length > room) add = Truncate(add, Math.Max(0, room));
        // Refused characters change nothing, not even the selection they would have replaced.
        if (add.Length == 0) return;
        var candidate = text[..start] + add + text[end..];
        // Counted in the joined text, as the existing part may already hold an "@". One too many
        // refuses the whole insertion and leaves the text and the selection as they were.
        if (ContentType == ContentType.EmailAddress && candidate.Count(c => c == '@') > 1) return;
        if (ContentType == ContentType.DecimalNumber && candidate.Count(c => c == '.') > 1) return;
        text = candidate;
        caret = anchor = start + add.Length;
        Changed();
    }

    private void DeleteSelection()
    {
        if (!HasSelection) return;
        int start = SelectionStart;
        text = text[..start] + text[SelectionEnd..];
        caret = anchor = start;
        Changed();
    }

    /// <summary>
    /// The common end of user edits. The text, caret and anchor must agree before the call, because
    /// handlers run from here and may read or set them.
    /// </summary>
    private void Changed()
    {
        editedSinceEndEdit = true;
        ResetCaretBlink();
        OnValueChanged?.Invoke(text);
    }

    private static string Truncate(string s, int length)
    {
        if (length <= 0) return "";
        if (s.Length <= length) return s;
        // Never keep half of a surrogate pair.
        if (char.IsHighSurrogate(s[length - 1])) length--;
        return s[..length];
    }

    /// <summary>Keeps the characters the content type allows; line breaks become spaces in a single line.</summary>
    private string Sanitize(string s, int insertAt)
    {
        if (s.Length == 0) return s;
        // Pairs are replaced first, so a "\r\n" gives one line break and not two.
        s = s.Replace("\r\n", "\n").Replace('\r', '\n');
        var sb = new StringBuilder(s.Length);
        foreach (char raw in s)
        {
            char c = raw == '\t' ? ' ' : raw;
            // A break that is not kept turns into a space, and only where the content type takes
            // spaces: "1\n2" pasted into an integer field gives "12".
            if (c == '\n')
            {
                if (MultiLine && ContentType == ContentType.Standard) sb.Append('\n');
                else if (Accepts(' ', insertAt + sb.Length, sb)) sb.Append(' ');
                continue;
            }
            // Tabs have become spaces by now; other control characters are dropped.
            if (char.IsControl(c)) continue;
            if (Accepts(c, insertAt + sb.Length, sb)) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The position is where the character would land, and pending holds what this insertion has
    /// accepted so far. Inserting "-5" at the front of "3" gives "-53", while a minus further in is
    /// refused. Insert, not this method, counts dots and "@" signs.
    /// </summary>
    private bool Accepts(char c, int position, StringBuilder pending) => ContentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !text.Contains('-') && pending.Length == 0),
        ContentType.Pin => char.IsAsciiDigit(c),
        ContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '.' || (c == '-' && position == 0 && !text.Contains('-') && pending.Length == 0),
        ContentType.Alphanumeric => char.IsLetterOrDigit(c),
        ContentType.EmailAddress => char.IsLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c),
        _ => true,
    };

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData e)
    {
        // The base call comes first: a focus change sets the caret or selects everything, and the
        // pressed position must override that.
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        int at = IndexAt(e);
        // A double click selects the run of letters and digits around the press; in a password it
        // only moves the caret, so word limits are not shown.
        if (e.ClickCount == 2 && !IsPassword)
        {
            int s = at, end = at;
            while (s > 0 && char.IsLetterOrDigit(text[s - 1])) s--;
            while (end < text.Length && char.IsLetterOrDigit(text[end])) end++;
            Select(s, end);
        }
        else if (e.ClickCount >= 3) SelectAll();
        else MoveCaret(at, (e.Modifiers & KeyModifiers.Shift) != 0);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || !IsFocused) return;
        // The anchor stays where it was, so dragging back past it turns the selection round.
        MoveCaret(IndexAt(e), extend: true);
    }

    public void OnEndDrag(PointerEventData e) { }

    private int IndexAt(PointerEventData e)
    {
        var canvas = RectTransform.Canvas;
        if (canvas == null) return text.Length;
        EnsureLayout(canvas.ScaleFactor, out var box, out float lineH);
        var p = e.Position;
        int line = lines.Count <= 1 ? 0 : Math.Clamp((int)MathF.Floor((p.Y - box.Y + scrollY) / lineH), 0, lines.Count - 1);
        float x = p.X - box.X + scrollX;
        var (start, end) = lines[line];
        int best = start;
        for (int i = start; i <= end; i++)
        {
            // Stops at the first character whose middle lies beyond x, which picks the nearer
            // edge: with edges at 0, 10 and 20, x = 14 gives index 1 and x = 16 gives 2.
            if (i > start && i <= end && xOf[i] - (xOf[i] - xOf[i - 1]) / 2 > x) break;
            best = i;
        }
        return Math.Clamp(best, 0, text.Length);
    }

    // ---- layout ----

    private float PixelSize(float scale) => Math.Max(1f, FontSize * scale);

    private TextStyle Style(float px, Color color) => new(px, color, Weight);

    /// <summary>
    /// The size never falls below one pixel, even when the padding is larger than the field.
    /// </summary>
    private RectF ContentBox(float scale)
    {
        var screen = RectTransform.ScreenRect;
        return new RectF(screen.X + Padding.X * scale, screen.Y + Padding.Y * scale,
            Math.Max(1, screen.Width - 2 * Padding.X * scale), Math.Max(1, screen.Height - 2 * Padding.Y * scale));
    }

    private float CharWidth(TextEngine engine, char c, float px)
    {
        if (charWidthsSize != px) { charWidths.Clear(); charWidthsSize = px; }
        if (charWidths.TryGetValue(c, out var w)) return w;
        // Half of a surrogate pair cannot be measured alone, so each half counts as half the font
        // size and a pair as one.
        w = char.IsSurrogate(c) ? px * 0.5f : engine.Measure(c.ToString(), Style(px, Color.White)).X;
        charWidths[c] = w;
        return w;
    }

    private void EnsureLayout(float scale, out RectF box, out float lineHeight)
    {
        box = ContentBox(scale);
        float px = PixelSize(scale);
        lineHeight = px * 1.2f;
        // Bullets stand one for each char, so an index into the displayed text is also an index
        // into the value.
        var display = DisplayText;
        // Width matters only for wrapping: a single line uses 0 and keeps its layout when resized,
        // and rounding ignores changes of a fraction of a pixel.
        var key = new LayoutKey(display, px, MultiLine ? MathF.Round(box.Width) : 0, MultiLine, Weight);
        if (key == layoutKey && xOf.Length == display.Length + 1) return;
        layoutKey = key;
        lines.Clear();
        xOf = new float[display.Length + 1];
        var engine = Host.Services.TryGet<TextEngine>();
        // Without a text engine there is one line with every offset at 0, so callers can still
        // index both collections.
        if (engine == null)
        {
            lines.Add((0, display.Length));
            return;
        }
        int lineStart = 0, lastBreak = -1;
        float x = 0;
        for (int i = 0; i < display.Length; i++)
        {
            char c = display[i];
            xOf[i] = x;
            if (c == '\n')
            {
                // The line break belongs to no line: "a\nb" gives the ranges 0 to 1 and 2 to 3.
                lines.Add((lineStart, i));
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            float w = CharWidth(engine, c, px);
            // Requiring i > lineStart puts at least one character on each line, however narrow the
            // box is.
            if (MultiLine && x + w > box.Width && i > lineStart)
            {
                // Break after the last space on the line, else inside the word.
                int breakAt = lastBreak >= lineStart ? lastBreak + 1 : i;
                lines.Add((lineStart, breakAt));
                lineStart = breakAt;
                lastBreak = -1;
                x = 0;
                // Characters carried over get new offsets from the left edge: when "ab cd"
                // overflows at "d", the new line starts at "c", which moves to 0, and "d" follows
                // it.
                for (int j = lineStart; j < i; j++)
                {
                    xOf[j] = x;
                    x += CharWidth(engine, display[j], px);
                }
                xOf[i] = x;
            }
            if (c == ' ') lastBreak = i;
            x += w;
        }
        xOf[display.Length] = x;
        // The last range is added even when it is empty, so there is at least one line to index;
        // an empty text gives 0 to 0.
        lines.Add((lineStart, display.Length));
    }

    /// <summary>
    /// Searching from the end gives an index shared by a wrapped line's end and the next line's
    /// start to the later line. The layout must be current.
    /// </summary>
    private int LineOf(int index)
    {
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].Start <= index) return i;
        return 0;
    }

    private int LineStartOf(int index) { Layout(); return lines[LineOf(index)].Start; }

    private int LineEndOf(int index)
    {
        Layout();
        var (start, end) = lines[LineOf(index)];
        // A soft-wrapped line ends before its trailing space.
        return end > start && end < text.Length && text[end - 1] == ' ' && text[end] != '\n' ? end - 1 : end;
    }

    private int VerticalNeighbour(int direction)
    {
        Layout();
        int line = LineOf(caret) + direction;
        // Moving above the first line goes to the start of the text, below the last to its end.
        if (line < 0) return 0;
        if (line >= lines.Count) return text.Length;
        float x = xOf[caret];
        var (start, end) = lines[line];
        // Looks for the offset nearest to the caret's x on the target line; on a tie the earlier
        // index stays.
        int best = start;
        for (int i = start; i <= end; i++)
            if (MathF.Abs(xOf[i] - x) < MathF.Abs(xOf[best] - x)) best = i;
        return best;
    }

    private void Layout()
    {
        var canvas = RectTransform.Canvas;
        // Without a canvas the layout is made at scale 1, so keys that ask for lines still work.
        EnsureLayout(canvas?.ScaleFactor ?? 1f, out _, out _);
    }

    /// <summary>
    /// The clock is read only while the node is in a loaded scene, as the text and caret can be set
    /// before or after that.
    /// </summary>
    private void ResetCaretBlink() => caretResetTime = Node?.Scene is { IsUnloaded: false } ? Clock.RealTime : 0;

    protected internal override void LateUpdate(float dt)
    {
        var canvas = RectTransform.Canvas;
        if (canvas == null) return;
        EnsureLayout(canvas.ScaleFactor, out var box, out float lineH);
        float caretX = xOf[Math.Min(caret, xOf.Length - 1)];
        if (MultiLine)
        {
            scrollX = 0;
            float caretY = LineOf(caret) * lineH;
            if (caretY - scrollY < 0) scrollY = caretY;
            else if (caretY + lineH - scrollY > box.Height) scrollY = caretY + lineH - box.Height;
            // Takes back empty space below the text after lines were removed.
            scrollY = Math.Clamp(scrollY, 0, Math.Max(0, lines.Count * lineH - box.Height));
        }
        else
        {
            scrollY = 0;
            // The margin leaves two pixels for the caret behind the last character.
            float total = xOf[^1], margin = 2;
            if (caretX - scrollX < 0) scrollX = caretX;
            else if (caretX - scrollX > box.Width - margin) scrollX = caretX - box.Width + margin;
            scrollX = Math.Clamp(scrollX, 0, Math.Max(0, total - box.Width + margin));
        }
    }

    // ---- drawing ----

    public override void DrawUi(UiDrawContext ctx)
    {
        base.DrawUi(ctx);
        if (ctx.Text == null) return;
        float scale = ctx.Scale;
        var box = ContentBox(scale);
        var clip = box.Inflate(2).Intersect(ctx.Clip);
        if (clip.Width <= 0 || clip.Height <= 0) return;
        float px = PixelSize(scale), lineH = px * 1.2f;
        var display = DisplayText;
        // False when the text or size changed after the last LateUpdate. The offsets would then
        // not fit the displayed text, so it is drawn as one plain line without a selection.
        bool layoutFresh = layoutKey.Display == display && layoutKey.PixelSize == px && xOf.Length == display.Length + 1;
        float top = MultiLine ? box.Y - scrollY : box.Y + (box.Height - lineH) / 2;
        float alpha = IsInteractable() ? 1f : 0.6f;
        // Paired with PopClip at the end of the method; a return between the two would leave the
        // clip in place for later drawing.
        ctx.Renderer.PushClip(clip);

        if (text.Length == 0)
        {
            if (Placeholder.Length > 0)
                DrawLine(ctx, Placeholder, box.X, top, px, ctx.Apply(PlaceholderColor.WithAlpha(alpha)), italic: true);
        }
        else if (layoutFresh)
        {
            if (IsFocused && HasSelection)
            {
                var sel = ctx.Apply(SelectionColor);
                for (int li = 0; li < lines.Count; li++)
                {
                    var (s, e) = lines[li];
                    int a = Math.Max(s, SelectionStart), b = Math.Min(e, SelectionEnd);
                    // When b < a the line lies outside the selection. An empty line, or a line
                    // end, inside it has a equal to b and still gets a strip 0.3 of the font size
                    // wide, so a selected line break can be seen.
                    if (b < a || (a == b && !(SelectionStart <= e && SelectionEnd > e))) continue;
                    float x0 = xOf[a], x1 = a == b ? xOf[a] + px * 0.3f : xOf[b];
                    ctx.Renderer.FillRect(new RectF(box.X + x0 - scrollX, top + li * lineH, x1 - x0, lineH), sel);
                }
            }
            var color = ctx.Apply(TextColor.WithAlpha(alpha));
            for (int li = 0; li < lines.Count; li++)
            {
                float y = top + li * lineH;
                // Lines wholly above or below the clip are skipped.
                if (y + lineH < clip.Y || y > clip.YMax) continue;
                var (s, e) = lines[li];
                // Only the part in view is rendered: a long paste must not become one enormous texture.
                int a = s, b = e;
                while (a < b && xOf[a + 1] < scrollX) a++;
                while (b > a && xOf[b - 1] > scrollX + box.Width) b--;
                // The piece is drawn at the offset of its first remaining character, so trimming
                // does not shift it.
                if (b > a) DrawLine(ctx, display[a..b], box.X + xOf[a] - scrollX, y, px, color, italic: false);
            }
        }
        else
        {
            DrawLine(ctx, display, box.X - scrollX, top, px, ctx.Apply(TextColor), italic: false);
        }

        if (IsFocused && !HasSelection && !ReadOnly && IsInteractable())
        {
            double phase = (ctx.Time - caretResetTime) % CaretBlinkPeriod;
            // Visible in the first half of each cycle: with the default period 0.53 seconds on,
            // then 0.53 off.
            if (phase < CaretBlinkPeriod / 2)
            {
                int line = layoutFresh ? LineOf(caret) : 0;
                float cx = layoutFresh ? xOf[Math.Min(caret, xOf.Length - 1)] : 0;
                float w = Math.Max(2f, MathF.Round(px * 0.08f));
                ctx.Renderer.FillRect(new RectF(MathF.Round(box.X + cx - scrollX), top + line * lineH + lineH * 0.1f, w, lineH * 0.8f), ctx.Apply(CaretColor));
            }
        }
        ctx.Renderer.PopClip();
    }

    private void DrawLine(UiDrawContext ctx, string line, float x, float y, float px, Color color, bool italic)
    {
        // Rendered in white and tinted when drawn, so the style given to the text engine does not
        // depend on the colour.
        var img = ctx.Text!.Render(line, Style(px, Color.White) with { Italic = italic });
        if (img.Texture == null) return;
        float lineH = px * 1.2f;
        // Rounded to whole pixels, so the glyphs are not blurred by lying between two.
        var dest = new RectF(MathF.Round(x) - 1, MathF.Round(y + (lineH - img.Size.Y) / 2) - 1, img.Texture.Width, img.Texture.Height);
        ctx.Renderer.DrawTexture(img.Texture, new RectF(0, 0, img.Texture.Width, img.Texture.Height), dest, Vector2.Zero, 0, color);
    }
}
