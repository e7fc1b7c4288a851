/*
 * Tests how a FocusScope steers the keyboard: where a screen's focus starts, how a modal scope
 * confines Tab and takes Enter and Escape, and where the focus goes when it closes. Build makes
 * the screen shared by the first three tests, with an outer scope, a default form and a closed
 * modal panel that its buttons open and close through their click handlers. The last three tests
 * build smaller screens of their own. The Pressed list tells which button a key reached, while
 * Events.Focused and FocusVisible tell where the focus is and whether it shows.
 */
using System.Numerics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.UI;

/// <summary>Where the keyboard focus starts, where Tab may go, what Enter and Esc press, and where the focus returns.</summary>
public class FocusScopeTests
{
    private sealed class Screen
    {
        public List<string> Pressed { get; } = [];
        /// <summary>
        /// The null! fields are filled by Build before a test gets the object, so the tests use
        /// them without null checks.
        /// </summary>
        public Button Primary = null!, Secondary = null!, Opener = null!, Hidden = null!, Disabled = null!;
        public Button PanelFirst = null!, PanelOk = null!, PanelClose = null!;
        public Node Panel = null!;
        public FocusScope PanelScope = null!;

        public Button Watch(Button b)
        {
            b.OnClick += () => Pressed.Add(b.Node.Name);
            return b;
        }
    }

    // A screen with its primary button, a few others, and a closed modal panel above them.
    private static (UiFixture, Screen) Build()
    {
        var s = new Screen();
        var f = new UiFixture((fx, root) =>
        {
            var content = UiBuilder.Element(root, "content").Stretch();
            s.Secondary = s.Watch(fx.Ui.Button(content.Node, "secondary", "Secondary"));
            s.Secondary.RectTransform.AnchoredPosition = new Vector2(0, 400);
            s.Opener = s.Watch(fx.Ui.Button(content.Node, "opener", "Open"));
            s.Opener.RectTransform.AnchoredPosition = new Vector2(0, 200);
            s.Primary = s.Watch(fx.Ui.Button(content.Node, "primary", "Play"));
            s.Hidden = s.Watch(fx.Ui.Button(content.Node, "hidden", "Hidden"));
            s.Hidden.Node.SetActive(false);
            s.Disabled = s.Watch(fx.Ui.Button(content.Node, "disabled", "Disabled"));
            s.Disabled.Interactable = false;
            s.Disabled.RectTransform.AnchoredPosition = new Vector2(0, -400);
            // The form submits Secondary while the focus starts on Primary. They differ so that a
            // test can tell whether Enter pressed the focused button or went to the form.
            content.Node.AddComponent(new Form { IsDefault = true, SubmitButton = s.Secondary });
            content.Node.AddComponent(new FocusScope { InitialFocus = () => s.Primary });

            s.Panel = UiBuilder.Element(root, "panel").Stretch().Node;
            fx.Ui.Panel(s.Panel, "card").RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1200, 900));
            s.PanelClose = s.Watch(fx.Ui.Button(s.Panel, "close", "X"));
            s.PanelClose.RectTransform.AnchoredPosition = new Vector2(400, 300);
            // Created first in the panel but visited last: the other two keep the default index,
            // so the order is first, ok, close.
            s.PanelClose.TabIndex = 1;
            s.PanelFirst = s.Watch(fx.Ui.Button(s.Panel, "first", "First"));
            s.PanelFirst.RectTransform.AnchoredPosition = new Vector2(0, 100);
            s.PanelOk = s.Watch(fx.Ui.Button(s.Panel, "ok", "OK"));
            s.PanelOk.RectTransform.AnchoredPosition = new Vector2(0, -200);
            // No InitialFocus is given, so the panel opens with the focus on its DefaultButton.
            s.PanelScope = s.Panel.AddComponent(new FocusScope { Modal = true, DefaultButton = s.PanelOk, CancelButton = s.PanelClose });
            // Closed before the first frame, so the outer scope places the starting focus.
            s.Panel.SetActive(false);
            // Added after Watch, so a press is logged before the panel opens. Opening and closing
            // are nothing more than switching the node's active state.
            s.Opener.OnClick += () => s.Panel.SetActive(true);
            s.PanelClose.OnClick += () => s.Panel.SetActive(false);
        });
        // Lets the outer scope place its focus, which the tests count on as soon as Build returns.
        f.Frame();
        return (f, s);
    }

    private static List<string> Tabs(UiFixture f, int count)
    {
        var visited = new List<string>();
        for (int i = 0; i < count; i++)
        {
            f.Key(Key.Tab);
            // A dash marks a Tab that left nothing focused, so a failure shows as a wrong list and
            // not as a null reference.
            visited.Add(f.Events.Focused?.Node.Name ?? "-");
        }
        return visited;
    }

    [Fact]
    public void A_screen_starts_on_its_primary_button_which_enter_presses_and_the_first_tab_only_shows()
    {
        var (f, s) = Build();
        // Build hands the fixture over open, so the test has to dispose it.
        using var _ = f;
        Assert.Same(s.Primary, f.Events.Focused);
        Assert.False(f.Events.FocusVisible);

        // Enter presses the focused button even while the focus is not shown. The key also makes
        // it visible, so the first Tab below moves on at once.
        f.Key(Key.Enter);
        Assert.Equal(["primary"], s.Pressed);
        Assert.True(f.Events.FocusVisible);

        // Hidden and disabled buttons are skipped.
        Assert.Equal(["secondary", "opener", "primary"], Tabs(f, 3));

        // After a click, Tab goes on from the clicked control; focus the screen placed goes unseen
        // until the first Tab shows it.
        f.Tap(UiFixture.Center(s.Primary));
        Assert.Equal(["primary", "primary"], s.Pressed);
        Assert.False(f.Events.FocusVisible);
        Assert.Equal(["secondary"], Tabs(f, 1));
        // Drops the focus, so that Select then places it from code and unseen.
        f.Tap(new Vector2(5, 5));
        s.Primary.Select();
        Assert.False(f.Events.FocusVisible);
        // The first Tab only shows the focus on primary; the second moves on and wraps to
        // secondary.
        Assert.Equal(["primary", "secondary"], Tabs(f, 2));

        // A press of the pointer on nothing hides the ring; Enter then goes to the screen's default form.
        f.Tap(new Vector2(5, 5));
        Assert.Null(f.Events.Focused);
        f.Key(Key.Enter);
        // Nothing was focused, so the last entry comes from the form's SubmitButton.
        Assert.Equal(["primary", "primary", "secondary"], s.Pressed);
    }

    [Fact]
    public void An_open_panel_keeps_the_focus_takes_enter_and_esc_and_gives_the_focus_back_when_it_closes()
    {
        var (f, s) = Build();
        using var _ = f;
        // The first Tab shows the focus on primary, the second wraps to secondary and the third
        // reaches opener.
        f.Key(Key.Tab);
        f.Key(Key.Tab);
        f.Key(Key.Tab);
        Assert.Same(s.Opener, f.Events.Focused);
        f.Key(Key.Enter);
        Assert.True(s.PanelScope.IsOpen);
        Assert.Same(s.PanelOk, f.Events.Focused);

        // Tab cycles inside the panel: the close cross comes last; nothing behind the panel is reached.
        Assert.Equal(["close", "first", "ok", "close"], Tabs(f, 4));
        // The screen's own buttons are still active and interactable, yet the order lists none of
        // them while the panel is open.
        Assert.DoesNotContain(f.Events.TabOrder(), b => !s.PanelScope.Contains(b.Node));

        // Enter with nothing focused presses the panel's default, never the form behind it.
        f.Events.SetFocus(null);
        f.Key(Key.Enter);
        Assert.Equal(["opener", "ok"], s.Pressed);

        // Pressing ok did not close the panel, so it is still there for Escape. The key clicks the
        // CancelButton, whose handler deactivates the panel, and the focus returns to the button
        // that opened it, even though nothing was focused just before.
        f.Key(Key.Escape);
        Assert.False(s.Panel.ActiveSelf);
        Assert.Same(s.Opener, f.Events.Focused);
        Assert.Equal(["opener", "ok", "close"], s.Pressed);
    }

    [Fact]
    public void Esc_does_nothing_while_the_panel_s_cancel_cannot_be_pressed_and_never_reaches_what_is_behind()
    {
        var (f, s) = Build();
        using var _ = f;
        int behind = 0;
        // The owner stays active behind the panel, so only the modal scope keeps Escape from this
        // handler.
        f.Events.PushEscapeHandler(s.Primary, () => behind++);
        s.Opener.InvokeClick();
        f.Frame();
        s.PanelClose.Interactable = false;
        // The cancel button cannot be pressed now, but the scope still uses up the key and does
        // not pass it on.
        f.Key(Key.Escape);
        Assert.True(s.Panel.ActiveSelf);
        Assert.Equal(0, behind);

        s.PanelClose.Interactable = true;
        f.Key(Key.Escape);
        Assert.False(s.Panel.ActiveSelf);
        // With the panel gone the handler pushed before it opened is reached, for the first time.
        f.Key(Key.Escape);
        Assert.Equal(1, behind);
    }

    [Fact]
    public void The_start_waits_for_a_disabled_primary_and_the_focus_falls_back_to_it_when_its_control_goes()
    {
        Button? ok = null, answer = null;
        using var f = new UiFixture((fx, root) =>
        {
            ok = fx.Ui.Button(root, "ok", "OK");
            ok.Interactable = false;
            answer = fx.Ui.Button(root, "answer", "A");
            answer.RectTransform.AnchoredPosition = new Vector2(0, 300);
            // The function is asked again later and not only at the start: its button is disabled
            // at first, and the focus goes there once it can be used.
            root.AddComponent(new FocusScope { InitialFocus = () => ok });
        });
        f.Frame(3);
        Assert.Null(f.Events.Focused);
        f.Key(Key.Tab);
        Assert.Same(answer, f.Events.Focused);

        // The answer is used up and the result's OK comes later: the focus waits for it.
        answer!.Interactable = false;
        // A control that stops being interactable loses the focus, which then stays empty while
        // the initial button is still disabled.
        f.Frame(3);
        Assert.Null(f.Events.Focused);
        ok!.Interactable = true;
        f.Frame();
        Assert.Same(ok, f.Events.Focused);
    }

    [Fact]
    public void A_closed_scope_s_controls_are_no_tab_stops_even_when_they_are_shown()
    {
        Button? inside = null, outside = null;
        FocusScope? scope = null;
        using var f = new UiFixture((fx, root) =>
        {
            outside = fx.Ui.Button(root, "outside", "Outside");
            var bar = UiBuilder.Element(root, "sideBar").Stretch();
            inside = fx.Ui.Button(bar.Node, "inside", "Inside");
            inside.RectTransform.AnchoredPosition = new Vector2(0, 300);
            // A side bar slides off screen when closed: its node stays active.
            scope = bar.Node.AddComponent(new FocusScope { Modal = true, Escape = () => scope!.Enabled = false });
            // Turning the component off is what closes this scope, while the bar and its button
            // stay active.
            scope.Enabled = false;
        });
        Assert.Equal([outside!], f.Events.TabOrder());
        f.Key(Key.Tab);
        Assert.Same(outside, f.Events.Focused);

        scope!.Enabled = true;
        f.Frame();
        // The scope names neither an InitialFocus nor a DefaultButton, so its first tab stop gets
        // the focus.
        Assert.Same(inside, f.Events.Focused);
        Assert.Equal([inside!], f.Events.TabOrder());
        f.Key(Key.Escape);
        // Escape runs the scope's own action, which turns it off, and the focus goes back to where
        // it was before.
        Assert.Same(outside, f.Events.Focused);
    }

    [Fact]
    public void Arrows_move_along_a_row_to_its_ends_and_keep_the_focused_control_in_its_scroll_area()
    {
        var days = new List<Button>();
        ScrollRect? scroll = null;
        using var f = new UiFixture((fx, root) =>
        {
            var view = UiBuilder.Element(root, "view").Stretch();
            view.Node.AddComponent<RectMask2D>();
            scroll = view.Node.AddComponent(new ScrollRect { Horizontal = true, Vertical = false, MovementType = MovementType.Clamped, Viewport = view, KeyboardMargin = 200 });
            var content = UiBuilder.Element(view.Node, "content");
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = Vector2.Zero;
            // The last of the twenty buttons runs from 200 + 19 * 400 = 7800 to 8100. That leaves
            // 300 units of content after it, enough for the keyboard margin of 200 although the
            // scrolling is clamped.
            content.SizeDelta = new Vector2(8400, 0);
            scroll.Content = content;
            content.Node.AddComponent(new ArrowNavigation());
            for (int i = 0; i < 20; i++)
            {
                var b = fx.Ui.Button(content.Node, "day" + (i + 1), (i + 1).ToString());
                b.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(300, 200), new Vector2(200 + i * 400, 0), new Vector2(0, 0.5f));
                // A day without a round is no stop.
                if (i == 1) b.Interactable = false;
                days.Add(b);
            }
        });
        f.Key(Key.Tab);
        Assert.Same(days[0], f.Events.Focused);
        // The focus stays on the first button: arrows stop at the ends of the row, where Tab would
        // wrap.
        f.Key(Key.Left);
        Assert.Same(days[0], f.Events.Focused);
        // Steps over days[1], which is not interactable.
        f.Key(Key.Right);
        Assert.Same(days[2], f.Events.Focused);

        // Going from days[2] to days[19] takes 17 presses; the other 13 show that the focus holds
        // at the end.
        for (int i = 0; i < 30; i++) f.Key(Key.Right);
        Assert.Same(days[^1], f.Events.Focused);
        f.Frame();
        var view = scroll!.Viewport!.CanvasRect;
        var day = days[^1].RectTransform.CanvasRect;
        // Checks 199 for a margin of 200, which leaves one unit for rounding. The lower bound
        // makes sure the button was not scrolled out on the left.
        Assert.InRange(day.XMax, view.X, view.XMax - 199);
        Assert.True(f.Events.FocusVisible);
    }
}
