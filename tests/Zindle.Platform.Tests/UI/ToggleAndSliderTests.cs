/*
 * Drives toggles, toggle groups and a slider through a headless UI and checks both their state and
 * the events they raise. Two factory methods build a scene in a UiFixture and return the controls
 * with a list that the change handlers append to. The tests then act by simulated input or by
 * direct property writes and compare that list in order. Each test that calls a factory takes over
 * the fixture and disposes it through a using variable.
 */
using System.Numerics;
using Zindle.Platform.Input;
using Zindle.Platform.UI;

namespace Zindle.Platform.Tests.UI;

public class ToggleAndSliderTests
{
    /// <summary>
    /// Builds toggles t0 to t2 with only t0 on. The locals are filled inside the scene callback,
    /// which runs during the UiFixture constructor, so they are set by the time the tuple is
    /// returned.
    /// </summary>
    private static (UiFixture f, Toggle[] toggles, ToggleGroup group, List<string> log) ThreeInAGroup(bool allowSwitchOff)
    {
        Toggle[] toggles = [];
        ToggleGroup? group = null;
        var log = new List<string>();
        var f = new UiFixture((fx, root) =>
        {
            group = root.AddComponent(new ToggleGroup { AllowSwitchOff = allowSwitchOff });
            toggles = Enumerable.Range(0, 3).Select(i =>
            {
                var t = fx.Ui.Toggle(root, "t" + i, "Option " + i, isOn: i == 0, group);
                // Centres land at y 300, 100 and -100, far enough apart for a tap at one centre to
                // pick out one toggle.
                t.RectTransform.AnchoredPosition = new Vector2(0, 300 - i * 200);
                // Subscribed after the toggle is created with its initial state, so the log starts
                // with changes made later.
                t.OnValueChanged += v => log.Add($"t{i}={v}");
                return t;
            }).ToArray();
        });
        return (f, toggles, group!, log);
    }

    [Fact]
    public void A_group_keeps_exactly_one_on_and_reports_the_old_one_going_off_before_the_new_one_going_on()
    {
        var (f, t, group, log) = ThreeInAGroup(allowSwitchOff: false);
        using var _ = f;
        f.Tap(t[1]);
        Assert.Equal(["t0=False", "t1=True"], log);
        Assert.Equal([t[1]], group.ActiveToggles());

        log.Clear();
        // The log was cleared just before, so an event from this refused tap would appear ahead of
        // t1=False below.
        f.Tap(t[1]);                 // the one that is on cannot be turned off
        t[2].IsOn = true;            // code goes through the same rule
        Assert.Equal(["t1=False", "t2=True"], log);
        Assert.Single(group.ActiveToggles());

        // Its check mark shows only while it is on.
        Assert.True(t[2].Graphic!.Node.ActiveSelf);
        Assert.False(t[1].Graphic!.Node.ActiveSelf);
    }

    [Fact]
    public void With_switch_off_allowed_the_last_one_can_be_turned_off_and_quiet_changes_fire_nothing()
    {
        var (f, t, group, log) = ThreeInAGroup(allowSwitchOff: true);
        using var _ = f;
        f.Tap(t[0]);
        Assert.Equal(["t0=False"], log);
        Assert.False(group.AnyTogglesOn());

        log.Clear();
        t[2].SetIsOnWithoutNotify(true);
        // Turning t1 on silently also turns t2 off silently: the group rule still holds although
        // the log stays empty.
        t[1].SetIsOnWithoutNotify(true);
        Assert.Empty(log);
        Assert.Equal([t[1]], group.ActiveToggles());
    }

    [Fact]
    public void A_group_authored_with_several_on_settles_on_the_first()
    {
        Toggle[] t = [];
        using var f = new UiFixture((fx, root) =>
        {
            var group = root.AddComponent(new ToggleGroup());
            // b and c both start on. The group keeps b, the earlier of the two, rather than the
            // last one added.
            t = [fx.Ui.Toggle(root, "a", "A", false, group), fx.Ui.Toggle(root, "b", "B", true, group), fx.Ui.Toggle(root, "c", "C", true, group)];
        });
        Assert.Equal([false, true, false], t.Select(x => x.IsOn));
    }

    private static (UiFixture f, Slider slider, List<float> changes) NewSlider()
    {
        Slider? slider = null;
        var changes = new List<float>();
        var f = new UiFixture((fx, root) =>
        {
            slider = fx.Ui.Slider(root, "volumeSlider", 0.5f);
            slider.OnValueChanged += changes.Add;
        });
        return (f, slider!, changes);
    }

    [Fact]
    public void Setting_without_notify_moves_the_fill_and_handle_but_fires_nothing()
    {
        var (f, slider, changes) = NewSlider();
        using var _ = f;
        slider.SetValueWithoutNotify(0.25f);
        Assert.Empty(changes);
        Assert.Equal(0.25f, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0.25f, slider.HandleRect!.AnchorMin.X, 4);

        // 2 is stored as 1 and raises one event carrying 1, so the next assignment finds the value
        // unchanged.
        slider.Value = 2f;           // clamped into range
        slider.Value = 1f;           // no change, no event
        Assert.Equal([1f], changes);
    }

    [Fact]
    public void Pressing_and_dragging_along_the_track_and_the_arrow_keys_set_the_value()
    {
        var (f, slider, changes) = NewSlider();
        using var _ = f;
        // The handle's parent is the strip it moves along, so a fraction of this rectangle's width
        // corresponds to the same slider value.
        var area = slider.HandleRect!.Node.Parent!.GetComponent<RectTransform>()!.ScreenRect;
        var at = (float fraction) => new Vector2(area.X + area.Width * fraction, area.Center.Y);

        f.Input.Press(at(0.75f));
        f.Frame();
        Assert.Equal(0.75f, slider.Value, 2);
        f.Input.MoveTo(at(0.4f));
        f.Input.MoveTo(at(0.2f));
        f.Input.MoveTo(at(-0.5f));   // past the start: clamped
        f.Input.Release(at(-0.5f));
        // Runs the queued moves and the release to the end before the value is read.
        f.Play();
        Assert.Equal(0f, slider.Value);

        // The slider receives the keys after the press above, without being selected in code. Two
        // presses move it from 0 to 0.1.
        f.Key(Key.Right);
        f.Key(Key.Right);
        Assert.Equal(0.1f, slider.Value, 4);
        Assert.Equal(0.75f, changes[0], 2);
        // The last three events are the 0 from the drag and one for each key press, so the clamped
        // end sits third from the end.
        Assert.Equal(0f, changes[^3]);
    }
}
