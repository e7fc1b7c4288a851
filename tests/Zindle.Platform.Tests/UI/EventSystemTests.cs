/*
 * Drives the UI event system with simulated input, such as presses, drags, hover and keys, and
 * checks clicks, focus, look and cursor. A test builds its controls in the UiFixture callback and
 * keeps them in outer variables, which are set once the constructor returns. Calls on f.Input are
 * followed by Play or Frame before anything is asserted, while Tap, Key and Type stand alone.
 * Clicks logs which buttons were clicked and in what order, so a press that reached the wrong
 * control shows up as a wrong list. LoadTrigger and DragProbe are components that start a scene
 * load from an update and record drag callbacks.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.UI;

public class EventSystemTests
{
    private sealed class Clicks
    {
        public List<string> Log { get; } = [];
        public Button Watch(Button b)
        {
            // The name is read when the click comes, and it is all the log keeps, so the buttons
            // watched in one test need different names.
            b.OnClick += () => Log.Add(b.Node.Name);
            return b;
        }
    }

    [Fact]
    public void A_press_reaches_the_top_most_element_and_not_one_covered_by_a_panel()
    {
        var clicks = new Clicks();
        Button? under = null, over = null, covered = null;
        using var f = new UiFixture((fx, root) =>
        {
            under = clicks.Watch(fx.Ui.Button(root, "under", "Under"));
            // 600 wide around the centre, so it reaches 300 units to either side.
            under.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 200));
            over = clicks.Watch(fx.Ui.Button(root, "over", "Over"));
            // Shifted 150 to the right, a 300 wide button runs from the centre to 300 right of it.
            // It is created later, so it lies on top of the right half of the first button and
            // leaves the left half free.
            over.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 200), new Vector2(150, 0));
            covered = clicks.Watch(fx.Ui.Button(root, "covered", "Covered"));
            covered.RectTransform.Place(new Vector2(0.2f, 0.2f), new Vector2(300, 200));
            // A plain panel drawn after the button hides it from the pointer.
            fx.Ui.Panel(root, "panel").RectTransform.Place(new Vector2(0.2f, 0.2f), new Vector2(500, 400));
        });

        f.Tap(UiFixture.Center(over!));
        // The centre of under is on the left edge of over, so the tap moves 100 further left, to a
        // spot that only under holds.
        var leftOfOverlap = UiFixture.Center(under!) - new Vector2(100, 0);
        f.Tap(leftOfOverlap);
        f.Tap(UiFixture.Center(covered!));
        // Three taps but two entries: the tap on covered must leave no trace.
        Assert.Equal(["over", "under"], clicks.Log);
    }

    [Fact]
    public void In_a_tall_window_the_landscape_canvas_fits_the_width_and_taps_find_it_there()
    {
        var clicks = new Clicks();
        Button? corner = null, middle = null;
        using var f = new UiFixture((fx, root) =>
        {
            corner = clicks.Watch(fx.Ui.Button(root, "corner", "Corner"));
            // Anchor and pivot (1, 1) with no offset pin the button to the top right corner.
            // Anchors count y upwards and screen rectangles count it downwards, so the
            // ScreenRect.Y checked below is the top of the viewport, 370.
            corner.RectTransform.Place(new Vector2(1, 1), new Vector2(300, 150), Vector2.Zero, new Vector2(1, 1));
            middle = clicks.Watch(fx.Ui.Button(root, "middle", "Middle"));
            middle.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 150));
        }, 720, 1280);

        // 720 wide at 4:3 is 540 high, centred: 370 pixels of backdrop above and below.
        Assert.Equal(new RectF(0, 370, 720, 540), f.Host.Viewport);
        // 2048 units over 720 pixels give about 0.35 pixels a unit, so the 300 by 150 corner
        // button comes to about 105 by 53 pixels. The last argument compares to one decimal, since
        // scaled floats need not match exactly.
        Assert.Equal(2048, f.Canvas.Size.X, 1);
        var top = corner!.RectTransform.ScreenRect;
        Assert.Equal(720, top.XMax, 1);
        Assert.Equal(370, top.Y, 1);
        // 370 + 540 / 2 = 640, so the middle of the viewport is also the middle of the 1280 high
        // window.
        Assert.Equal(new Vector2(360, 640), middle!.RectTransform.ScreenRect.Center);

        f.Tap(new Vector2(700, 20)); // the backdrop above
        f.Tap(UiFixture.Center(corner));
        f.Tap(new Vector2(360, 640));
        Assert.Equal(["corner", "middle"], clicks.Log);
    }

    [Fact]
    public void An_element_scaled_to_nothing_does_not_catch_a_press()
    {
        var clicks = new Clicks();
        Button? back = null;
        using var f = new UiFixture((fx, root) =>
        {
            back = clicks.Watch(fx.Ui.Button(root, "back", "Back"));
            back.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 300));
            // A panel popping in from nothing, drawn over the button.
            var shrunk = fx.Ui.Panel(root, "shrunk");
            // Same place and size as the button, so only the zero scale set next keeps the panel
            // from covering it. At full scale it would take the press, as the panel in the first
            // test does.
            shrunk.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 300));
            shrunk.Node.LocalScale = Vector2.Zero;
        });

        f.Tap(UiFixture.Center(back!));
        Assert.Equal(["back"], clicks.Log);
    }

    [Theory]
    [InlineData(true, true, 1f, "front")]
    [InlineData(false, true, 1f, "")]      // not interactable: blocks its children and what is behind
    [InlineData(true, false, 1f, "back")]   // lets the pointer through
    [InlineData(true, true, 0f, "back")]    // invisible: not there for the pointer
    public void Canvas_groups_decide_who_gets_a_press(bool interactable, bool blocks, float alpha, string expected)
    {
        var clicks = new Clicks();
        Button? front = null;
        using var f = new UiFixture((fx, root) =>
        {
            clicks.Watch(fx.Ui.Button(root, "back", "Back")).RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 300));
            // Created after back and stretched over the canvas, the group holds front above back.
            // Back is the larger button, so wherever front lets the pointer through, back is there
            // to take it.
            var group = UiBuilder.Element(root, "group").Stretch();
            // The settings sit on the parent and have to reach front from there; back is outside
            // the group and is not touched by them.
            group.Node.AddComponent(new CanvasGroup { Interactable = interactable, BlocksRaycasts = blocks, Alpha = alpha });
            front = clicks.Watch(fx.Ui.Button(group.Node, "front", "Front"));
            front.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        });
        f.Tap(UiFixture.Center(front!));
        // Joining an empty log gives an empty text, which the second case expects: front refuses
        // the click yet still stops it from going on to back.
        Assert.Equal(expected, string.Join(",", clicks.Log));
        // Only the Interactable flag decides this. With blocking off or alpha 0, front gets no
        // press but still counts as interactable.
        Assert.Equal(interactable, front!.IsInteractable());
    }

    [Fact]
    public void A_press_that_moves_off_and_back_still_clicks_but_one_released_elsewhere_does_not()
    {
        var clicks = new Clicks();
        Button? a = null;
        using var f = new UiFixture((fx, root) =>
        {
            a = clicks.Watch(fx.Ui.Button(root, "a", "A"));
            a.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        });
        var c = UiFixture.Center(a!);
        f.Input.Press(c);
        // The pointer leaves the button while held and is released out there, so press and release
        // do not share a control and no click follows.
        f.Input.MoveTo(c + new Vector2(300, 0));
        f.Input.Release(c + new Vector2(300, 0));
        f.Play();
        Assert.Empty(clicks.Log);
        // The release happened away from the button, and the button must still let go of its
        // pressed state.
        Assert.False(a!.IsPointerDown);

        f.Input.Press(c);
        f.Input.MoveTo(c + new Vector2(300, 0));
        // The pointer is back on the button before the release; the way it took in between does
        // not cancel the click.
        f.Input.MoveTo(c);
        f.Input.Release(c);
        f.Play();
        Assert.Equal(["a"], clicks.Log);
    }

    [Fact]
    public void Hover_and_press_change_the_look_and_disabled_buttons_ignore_clicks()
    {
        var clicks = new Clicks();
        Button? a = null;
        using var f = new UiFixture((fx, root) =>
        {
            a = clicks.Watch(fx.Ui.Button(root, "a", "A"));
            a.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        });
        var bg = (Image)a!.TargetGraphic!;
        f.Input.Hover(UiFixture.Center(a));
        // The tint is compared with the exact theme colour, so enough frames must run for the
        // change to settle.
        f.Frame(20);
        Assert.Equal(SelectionState.Highlighted, a.CurrentState);
        Assert.Equal(UiTheme.Default.StatesFor(UiTheme.Default.Primary).Highlighted, bg.StateTint);

        f.Input.Press(UiFixture.Center(a));
        f.Frame(20);
        Assert.Equal(SelectionState.Pressed, a.CurrentState);
        // A press shrinks the button. The test asks only for a scale below 0.99, so the exact
        // amount can change without breaking it.
        Assert.True(a.Node.LocalScale.X < 0.99f);
        f.Input.Release(UiFixture.Center(a));
        // Moves the pointer away, so that the button goes back to rest instead of to its
        // highlighted look. Its scale must then be exactly 1 again.
        f.Input.Hover(new Vector2(5, 5));
        f.Frame(20);
        Assert.Equal(["a"], clicks.Log);
        Assert.Equal(1f, a.Node.LocalScale.X);

        a.Interactable = false;
        f.Frame(20);
        Assert.Equal(SelectionState.Disabled, a.CurrentState);
        Assert.Equal(UiTheme.Default.Disabled, bg.StateTint);
        // Neither the pointer nor the keyboard may add a second entry to the log.
        f.Tap(a);
        f.Key(Key.Enter);
        Assert.Equal(["a"], clicks.Log);
    }

    [Fact]
    public void Tab_and_shift_tab_visit_the_reachable_controls_in_order_and_enter_presses_the_focused_button()
    {
        var clicks = new Clicks();
        InputField? first = null, second = null;
        Button? ok = null, hidden = null, disabled = null;
        using var f = new UiFixture((fx, root) =>
        {
            ok = clicks.Watch(fx.Ui.Button(root, "ok", "OK"));
            // Keeps the button clear of the fields created after it, which stay where the builder
            // puts them and could otherwise take the tap.
            ok.RectTransform.AnchoredPosition = new Vector2(0, -500);
            first = fx.Ui.InputField(root, "first");
            second = fx.Ui.InputField(root, "second");
            // The first field keeps the default index and comes before 1 and 2. The order is
            // therefore first, second, ok, although ok was created first.
            second.TabIndex = 1;
            ok.TabIndex = 2;
            hidden = fx.Ui.Button(root, "hidden", "Hidden");
            hidden.Node.SetActive(false);
            disabled = fx.Ui.Button(root, "disabled", "Disabled");
            disabled.Interactable = false;
        });
        // The inactive button and the one that is not interactable are both left out.
        Assert.Equal([first!, second!, ok!], f.Events.TabOrder());

        // Clicked with the mouse, the button has the focus but the game's Space and Enter are left alone.
        f.Tap(ok!);
        f.Key(Key.Space);
        f.Key(Key.Enter);
        Assert.Equal(["ok"], clicks.Log);
        clicks.Log.Clear();
        // Drops the focus left by the tap, so the first Tab starts at the head of the order and
        // not after ok.
        f.Events.SetFocus(null);

        var visited = new List<string>();
        // Four presses for three stops: the fourth wraps from ok to first, and Shift+Tab then
        // wraps back from first to ok.
        for (int i = 0; i < 4; i++)
        {
            f.Key(Key.Tab);
            visited.Add(f.Events.Focused!.Node.Name);
        }
        f.Key(Key.Tab, KeyModifiers.Shift);
        visited.Add(f.Events.Focused!.Node.Name);
        Assert.Equal(["first", "second", "ok", "first", "ok"], visited);
        Assert.True(f.Events.FocusVisible);

        // The focus was now placed by the keyboard, so Enter and Space press ok once each, unlike
        // after the tap above.
        f.Key(Key.Enter);
        f.Key(Key.Space);
        Assert.Equal(["ok", "ok"], clicks.Log);
    }

    [Fact]
    public void The_app_wide_feedback_hears_taps_and_keyboard_presses_but_not_code_or_disabled_buttons()
    {
        Button? ok = null, disabled = null;
        var heard = new List<string>();
        int clicked = 0;
        using var f = new UiFixture((fx, root) =>
        {
            // The suffix proves the order of calls: it is added only while clicked is 0. Had the
            // button's own handler run first, clicked would be 1 and the entry a plain "ok".
            fx.Host.Services.Add(new ButtonFeedback()).Pressed += b => heard.Add(b.Node.Name + (clicked == 0 ? " first" : ""));
            ok = fx.Ui.Button(root, "ok", "OK");
            ok.OnClick += () => clicked++;
            disabled = fx.Ui.Button(root, "disabled", "Disabled");
            disabled.RectTransform.AnchoredPosition = new Vector2(0, -400);
            disabled.Interactable = false;
        });
        f.Tap(ok!);
        f.Tap(disabled!);
        // A click made by code runs OnClick, so clicked goes to 2, but the feedback hears nothing.
        ok!.InvokeClick();
        f.Events.SetFocus(null);
        f.Key(Key.Tab);
        f.Key(Key.Enter);
        // Heard before the button's own handler ran, once per user press.
        Assert.Equal(["ok first", "ok"], heard);
        // The tap, the call from code and Enter make three; the tap on the disabled button adds
        // none.
        Assert.Equal(3, clicked);
    }

    [Fact]
    public void The_pointer_is_a_hand_over_what_can_be_pressed_and_a_bar_over_a_field()
    {
        Button? ok = null, disabled = null;
        InputField? field = null;
        using var f = new UiFixture((fx, root) =>
        {
            ok = fx.Ui.Button(root, "ok", "OK");
            disabled = fx.Ui.Button(root, "disabled", "Disabled");
            // Set apart from ok, like the field below, so that a case points at one control alone.
            disabled.RectTransform.AnchoredPosition = new Vector2(0, -400);
            disabled.Interactable = false;
            field = fx.Ui.InputField(root, "name");
            field.RectTransform.AnchoredPosition = new Vector2(0, 400);
        });
        // The position (5, 5) is a pointer over no control, and null is no pointer position at
        // all.
        var cases = new (Vector2? At, PointerCursor Expected)[]
        {
            (UiFixture.Center(ok!), PointerCursor.Hand),
            (UiFixture.Center(field!), PointerCursor.Text),
            (UiFixture.Center(disabled!), PointerCursor.Default),
            (new Vector2(5, 5), PointerCursor.Default),
            (null, PointerCursor.Default),
        };
        foreach (var (at, expected) in cases)
        {
            f.Input.PointerPosition = at;
            f.Frame();
            Assert.Equal(expected, f.Events.Cursor);
        }
    }

    [Fact]
    public void Enter_in_a_field_submits_its_form_and_with_nothing_focused_the_default_form()
    {
        int submitted = 0, clicked = 0;
        InputField? field = null;
        using var f = new UiFixture((fx, root) =>
        {
            var form = root.AddComponent(new Form { IsDefault = true });
            var button = fx.Ui.Button(root, "enterButton", "Enter");
            button.OnClick += () => clicked++;
            form.SubmitButton = button;
            form.Submitted += () => submitted++;
            field = fx.Ui.InputField(root, "password", contentType: ContentType.Password);
        });
        field!.Select();
        f.Type("secret");
        f.Key(Key.Enter);
        // One Enter gives one click on the submit button and one Submitted, not two of either.
        Assert.Equal((1, 1), (clicked, submitted));

        // With no field focused, IsDefault is what lets the form take Enter.
        f.Events.SetFocus(null);
        f.Key(Key.Enter);
        Assert.Equal((2, 2), (clicked, submitted));
    }

    [Fact]
    public void Escape_goes_to_the_most_recent_handler_whose_owner_is_active()
    {
        var log = new List<string>();
        Node? top = null;
        Action? topHandler = null;
        using var f = new UiFixture((fx, root) => { });
        var bottom = UiBuilder.Element(f.Canvas.Node, "bottom");
        top = UiBuilder.Element(f.Canvas.Node, "top").Node;
        f.Events.PushEscapeHandler(bottom, () => log.Add("bottom"));
        // Kept in a variable because PopEscapeHandler is given the same delegate later; a second
        // lambda with the same body would be another object.
        topHandler = () => log.Add("top");
        f.Events.PushEscapeHandler(top.GetComponent<RectTransform>()!, topHandler);

        f.Key(Key.Escape);
        // The handler stays pushed, but while its owner is inactive Escape passes to the one
        // below.
        top.SetActive(false);
        f.Key(Key.Escape);
        top.SetActive(true);
        // The owner is active again here, so without this call the third Escape would log "top"
        // once more.
        f.Events.PopEscapeHandler(topHandler);
        f.Key(Key.Escape);
        Assert.Equal(["top", "bottom", "bottom"], log);
    }

    /// <summary>
    /// Asks for a scene from inside an update, so that the load is pending while the rest of the
    /// frame runs.
    /// </summary>
    private sealed class LoadTrigger : Component
    {
        public bool Fire { get; set; }
        protected internal override void Update(float dt)
        {
            if (!Fire) return;
            // Cleared before the load, since the component lives on in the kept node and would
            // otherwise ask again at its next update.
            Fire = false;
            Host.LoadScene("Next");
        }
    }

    [Fact]
    public void A_press_while_a_scene_load_is_pending_reaches_nothing_here_or_in_the_next_scene()
    {
        var clicks = new Clicks();
        Button? a = null, next = null;
        using var f = new UiFixture((fx, root) =>
        {
            a = clicks.Watch(fx.Ui.Button(root, "a", "A"));
            a.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        });
        f.Host.Register("Next", s =>
        {
            var canvas = UiBuilder.Canvas(s);
            next = clicks.Watch(f.Ui.Button(canvas.Node, "next", "Next"));
            // Same place and size as the button of the first scene, so a press or release carried
            // over into this scene would hit it.
            next.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        });
        // The persistent scene updates before the active scene's UI reads the input.
        var keeper = f.Host.Active.CreateNode("keeper");
        var trigger = keeper.AddComponent<LoadTrigger>();
        // Without this the trigger would go away with the first scene and could not fire a second
        // time below.
        f.Host.KeepAcrossLoads(keeper);
        var failures = new List<Exception>();
        // Lets the test tell a press that was ignored from one that made a component throw.
        f.Host.ComponentFailed += (_, e) => failures.Add(e);

        var c = UiFixture.Center(a!);
        trigger.Fire = true;
        f.Input.Press(c);
        f.Input.Release(c);
        f.Play();
        Assert.Equal("Next", f.Host.Active.Name);
        Assert.Empty(clicks.Log);
        Assert.Empty(failures);
        // The button belongs to the scene just left, and it must not stay pressed either.
        Assert.False(a!.IsPointerDown);

        // A press that began in the old scene and ends in the new one clicks nothing either.
        trigger.Fire = true;
        f.Host.Register("Next2", _ => { });
        f.Input.Press(c);
        f.Play();
        // The trigger has asked for "Next" again, so a button lies under this point once more when
        // the release arrives.
        f.Input.Release(c);
        f.Play();
        Assert.Empty(clicks.Log);
    }

    [Fact]
    public void A_canvas_kept_across_loads_still_lays_out_and_takes_presses_in_the_next_scene()
    {
        var clicks = new Clicks();
        Button? kept = null;
        using var f = new UiFixture((fx, root) => { });
        var overlay = UiBuilder.Canvas(f.Host.Active, "Overlay", sortingOrder: 10);
        kept = clicks.Watch(f.Ui.Button(overlay.Node, "keptButton", "Kept"));
        f.Host.KeepAcrossLoads(overlay.Node);
        f.Host.Register("Next", s => UiBuilder.Canvas(s));
        f.Host.LoadScene("Next");
        // LoadScene only asks for the load; frames must run before the new scene is there.
        f.Frame(2);

        // Resized after the load, so the kept canvas has to follow a change made in the new scene.
        // 1024 pixels for 2048 units is half a pixel a unit, and the tap below must find the
        // button at that scale.
        f.Backend.SetWindowSize(1024, 768);
        f.Frame();
        Assert.Equal(2048, overlay.RectTransform.Width, 1);
        f.Tap(kept);
        Assert.Equal(["keptButton"], clicks.Log);
    }

    /// <summary>
    /// Only notes the calls, so the log shows their exact order and number.
    /// </summary>
    private sealed class DragProbe : Component, IDragHandler
    {
        public List<string> Log { get; } = [];
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void A_drag_starting_on_a_button_goes_to_the_dragging_parent_and_cancels_the_click()
    {
        var clicks = new Clicks();
        Button? child = null;
        DragProbe? probe = null;
        using var f = new UiFixture((fx, root) =>
        {
            var panel = fx.Ui.Panel(root, "panel");
            panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 800));
            probe = panel.Node.AddComponent<DragProbe>();
            // The probe sits on the panel and not on this button, so the drag has to travel up
            // from the control that was pressed.
            child = clicks.Watch(fx.Ui.Button(panel.Node, "child", "Child"));
        });
        var c = UiFixture.Center(child!);
        // Four moves over 60 pixels: "begin" comes once, ahead of the first "drag", and the four
        // moves give four "drag" entries.
        f.Input.Drag(c, c + new Vector2(0, -60), 4);
        f.Play();
        Assert.Equal(["begin", "drag", "drag", "drag", "drag", "end"], probe!.Log);
        Assert.Empty(clicks.Log);
        Assert.False(child!.IsPointerDown);

        // Movement under the threshold is still a click.
        f.Input.Drag(c, c + new Vector2(4, 0), 2);
        f.Play();
        Assert.Equal(["child"], clicks.Log);
    }
}
