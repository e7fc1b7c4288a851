/*
 * Drives a text field through simulated typing, keys, taps and drags, and checks its text,
 * selection, caret, events and drawing. NewField builds the scene for the tests: a focused field
 * above a second button, with a Probe collecting the values the field reports. The setup callback
 * configures the field before it takes the focus. Clipboard tests go through the backend's
 * clipboard, and drawing tests read the commands recorded for the last frame, so they run a frame
 * first.
 */
using Zindle.Platform.Input;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Keeps the reported values in order, so a test can check how often an event fired as well as
    /// what it carried.
    /// </summary>
    private sealed class Probe
    {
        public List<string> Changes { get; } = [];
        public List<string> EndEdits { get; } = [];
    }

    /// <summary>
    /// The caller owns the returned fixture and must dispose it; the tests do so through a second
    /// variable, since a using declaration cannot take a deconstructed tuple.
    /// </summary>
    private static (UiFixture f, InputField field, Probe probe, Button other) NewField(Action<InputField>? setup = null)
    {
        InputField? field = null;
        Button? other = null;
        var probe = new Probe();
        var f = new UiFixture((fx, root) =>
        {
            field = fx.Ui.InputField(root, "username", "Username");
            field.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, 300);
            // The probe listens before setup runs, so a setup that changed the text with a
            // notification would show up in Changes.
            field.OnValueChanged += probe.Changes.Add;
            field.OnEndEdit += probe.EndEdits.Add;
            setup?.Invoke(field);
            other = fx.Ui.Button(root, "other", "Other");
            // Placed 600 units below the field, so a tap on one cannot hit the other.
            other.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, -300);
        });
        // Focus comes last: without it the keys and typed text that the tests send would not reach
        // the field.
        field!.Select();
        return (f, field, probe, other!);
    }

    [Fact]
    public void Typing_backspace_arrows_and_replacing_a_selection_edit_the_text()
    {
        var (f, field, probe, _) = NewField();
        using var _f = f;
        f.Type("helo");
        f.Key(Key.Left);
        // The caret stands before the "o" of "helo", so the insertion gives "hello".
        f.Type("l");
        f.Key(Key.End);
        f.Type(" world");
        Assert.Equal("hello world", field.Text);

        f.Key(Key.Backspace);
        f.Key(Key.Left, KeyModifiers.Shift);
        f.Key(Key.Left, KeyModifiers.Shift);
        f.Key(Key.Left, KeyModifiers.Shift);
        // Backspace left "hello worl", and three steps to the left with Shift select its last
        // three characters.
        Assert.Equal("orl", field.SelectedText);
        f.Type("W");
        Assert.Equal("hello wW", field.Text);

        f.Key(Key.Home);
        f.Key(Key.Delete);
        f.Key(Key.Backspace); // nothing before the caret
        Assert.Equal("ello wW", field.Text);
        f.Key(Key.A, KeyModifiers.Control);
        f.Type("x");
        Assert.Equal("x", field.Text);
        Assert.Equal("x", probe.Changes[^1]);
        // One change per edit, not per character: "helo", "l", " world", Backspace, "W", Delete
        // and "x". The Backspace at the start of the text changes nothing and is not counted.
        Assert.Equal(7, probe.Changes.Count);
    }

    [Fact]
    public void Clipboard_copy_cut_and_paste_use_the_window_clipboard()
    {
        var (f, field, _, _) = NewField();
        using var _f = f;
        f.Type("alpha beta");
        // Control with Shift extends the selection by a word, here from the end back to the start
        // of "beta".
        f.Key(Key.Left, KeyModifiers.Control | KeyModifiers.Shift);
        f.Key(Key.C, KeyModifiers.Control);
        Assert.Equal("beta", f.Backend.Clipboard.GetText());
        f.Key(Key.X, KeyModifiers.Control);
        Assert.Equal("alpha ", field.Text);
        f.Key(Key.Home);
        f.Key(Key.V, KeyModifiers.Control);
        Assert.Equal("betaalpha ", field.Text);
        // The caret ends up behind the four pasted characters, not back at the start.
        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void A_password_shows_bullets_keeps_the_text_and_never_reaches_the_clipboard()
    {
        var (f, field, _, _) = NewField(x => x.ContentType = ContentType.Password);
        using var _f = f;
        // A known value on the clipboard makes a refused copy visible; the cut must also leave the
        // field's text in place.
        f.Backend.Clipboard.SetText("untouched");
        f.Type("s3cret!");
        Assert.Equal("s3cret!", field.Text);
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022\u2022", field.DisplayText);
        f.Key(Key.A, KeyModifiers.Control);
        f.Key(Key.C, KeyModifiers.Control);
        f.Key(Key.X, KeyModifiers.Control);
        Assert.Equal("untouched", f.Backend.Clipboard.GetText());
        Assert.Equal("s3cret!", field.Text);
    }

    [Fact]
    public void End_edit_fires_on_enter_and_on_focus_loss_after_an_edit_but_not_twice_for_one_edit()
    {
        var (f, field, probe, other) = NewField();
        using var _f = f;
        f.Type("demo");
        f.Key(Key.Enter);
        Assert.Equal(["demo"], probe.EndEdits);
        f.Tap(other);                        // no edit since Enter
        Assert.Equal(["demo"], probe.EndEdits);
        Assert.False(field.IsFocused);

        f.Tap(field);
        f.Type("!");
        // The corner of the window lies outside both elements, so this tap only removes the focus.
        // The pending "!" edit is then reported once.
        f.Tap(new System.Numerics.Vector2(5, 5));   // empty space takes the focus away
        Assert.Equal(["demo", "demo!"], probe.EndEdits);
    }

    /// <summary>
    /// A limit of 0 means no limit. On a single line "\r\n" becomes one space, not two; with
    /// several lines it becomes "\n". Integers keep a minus only at the front, so "-12a3-4" gives
    /// "-1234". The limit counts what is left after filtering: the Pin "12\n345" loses its line
    /// break and then stops at "123".
    /// </summary>
    [Theory]
    [InlineData(5, ContentType.Standard, false, "abcdefgh", "abcde")]
    [InlineData(0, ContentType.Standard, false, "one\r\ntwo\nthree", "one two three")]
    [InlineData(0, ContentType.Standard, true, "one\r\ntwo", "one\ntwo")]
    [InlineData(0, ContentType.IntegerNumber, false, "-12a3-4", "-1234")]
    [InlineData(0, ContentType.EmailAddress, false, "a b@c.d", "ab@c.d")]
    [InlineData(3, ContentType.Pin, false, "12\n345", "123")]
    public void Pasted_text_is_filtered_limited_and_kept_on_one_line(int limit, ContentType type, bool multiLine, string pasted, string expected)
    {
        var (f, field, _, _) = NewField(x =>
        {
            x.CharacterLimit = limit;
            x.ContentType = type;
            x.MultiLine = multiLine;
        });
        using var _f = f;
        f.Backend.Clipboard.SetText(pasted);
        f.Key(Key.V, KeyModifiers.Control);
        Assert.Equal(expected, field.Text);
        f.Key(Key.V, KeyModifiers.Control);   // a full field takes no more
        // Without a limit a second paste may add text, so the result is compared only for limited
        // fields.
        if (limit > 0) Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Characters_the_content_type_refuses_change_nothing_not_even_the_selection()
    {
        var (f, field, probe, _) = NewField(x => x.ContentType = ContentType.IntegerNumber);
        using var _f = f;
        f.Type("1234");
        f.Key(Key.A, KeyModifiers.Control);
        f.Type("x");
        Assert.Equal("1234", field.Text);
        // The refused "x" must not delete the selected text first; the following "9" then replaces
        // all four digits, which shows that the selection still works.
        Assert.Equal("1234", field.SelectedText);
        f.Type("9");
        Assert.Equal("9", field.Text);
        Assert.Equal(["1234", "9"], probe.Changes);
    }

    [Fact]
    public void A_very_long_paste_is_kept_whole_but_only_the_part_in_view_is_drawn()
    {
        var (f, field, _, _) = NewField();
        using var _f = f;
        // 5000 characters, far wider than the field, so drawing the whole text would break the
        // width check below.
        var pasted = string.Concat(Enumerable.Repeat("0123456789", 500));
        f.Backend.Clipboard.SetText(pasted);
        f.Key(Key.V, KeyModifiers.Control);
        f.Frame();
        Assert.Equal(pasted, field.Text);
        var box = field.RectTransform.ScreenRect;
        // Filtering by the centre leaves out the other button's label. Text drawn at full length
        // and scrolled to its end would have its centre left of the box and be missed, so
        // Assert.Single would fail on it too.
        var texts = f.Backend.Recorder.LastFrame.Where(c => c.Kind == Zindle.Platform.Hosting.DrawKind.Texture && box.Contains(c.Bounds.Center)).ToList();
        var drawn = Assert.Single(texts);
        Assert.True(drawn.Bounds.Width < box.Width * 1.5f, $"drew {drawn.Bounds.Width} px for a {box.Width} px field");
        // The end is in view, where the caret is.
        Assert.True(drawn.Bounds.XMax > box.XMax - 60 && drawn.Bounds.XMax < box.XMax + 60);
    }

    [Fact]
    public void A_click_places_the_caret_and_a_drag_selects()
    {
        var (f, field, _, _) = NewField();
        using var _f = f;
        field.Text = "mmmmmmmmmm";
        var r = field.RectTransform.ScreenRect;
        // Padding is in canvas units while ScreenRect is in pixels, so it is scaled before being
        // added.
        float left = r.X + field.Padding.X * f.Canvas.ScaleFactor;
        f.Frame();
        f.Input.Drag(new(left + 2, r.Center.Y), new(r.XMax - 5, r.Center.Y), 3);
        f.Play();
        Assert.Equal("mmmmmmmmmm", field.SelectedText);

        f.Frame(30);   // long enough not to count as a double click
        // One pixel into the first "m" is nearer its left edge than its right, so the caret goes
        // to 0, and the tap clears the selection made by the drag.
        f.Tap(new System.Numerics.Vector2(left + 1, r.Center.Y));
        Assert.Equal(0, field.CaretPosition);
        Assert.False(field.HasSelection);
    }

    [Fact]
    public void Multi_line_fields_take_enter_as_a_line_break_and_move_between_lines()
    {
        var (f, field, probe, _) = NewField(x => x.MultiLine = true);
        using var _f = f;
        f.Type("first");
        f.Key(Key.Enter);
        f.Type("second");
        // Up moves from "second" to the first line, and Home then goes to the start of that line,
        // so ">" lands before "first".
        f.Key(Key.Up);
        f.Key(Key.Home);
        f.Type(">");
        Assert.Equal(">first\nsecond", field.Text);
        Assert.Empty(probe.EndEdits);
    }

    [Fact]
    public void The_placeholder_shows_while_empty_and_the_caret_blinks_while_focused()
    {
        var (f, field, _, _) = NewField();
        using var _f = f;
        f.Frame();
        int Textures() => f.Backend.Recorder.LastFrame.Count(c => c.Kind == Zindle.Platform.Hosting.DrawKind.Texture);
        Assert.Equal(1 + 1, Textures());     // the placeholder and the other button's label

        var caretBox = field.RectTransform.ScreenRect;
        // The caret is told from other rectangles by its shape: at most 4 pixels wide, more than
        // 10 high, and centred in the field.
        bool CaretDrawn() => f.Backend.Recorder.LastFrame.Any(c => c.Kind == Zindle.Platform.Hosting.DrawKind.Rect
            && c.Bounds.Width <= 4 && c.Bounds.Height > 10 && caretBox.Contains(c.Bounds.Center));
        var seen = new List<bool>();
        // Sixty frames must cover both a shown and a hidden phase of the blink; a blink slower
        // than that would fail one of the two checks.
        for (int i = 0; i < 60; i++)
        {
            f.Frame();
            seen.Add(CaretDrawn());
        }
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
    }
}
