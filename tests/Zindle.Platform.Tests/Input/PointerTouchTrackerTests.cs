/*
 * Checks how PointerTouchTracker turns mouse state and touch points into touches with phases. The
 * tracker remembers fingers from one update to the next, so the order of the Frame calls within a
 * test matters. Frame stands for one frame: it passes in the input and returns the touches found
 * in a fresh InputFrame.
 */
using System.Numerics;
using Zindle.Platform.Input;

namespace Zindle.Platform.Tests.Input;

public class PointerTouchTrackerTests
{
    private readonly PointerTouchTracker tracker = new();

    /// <summary>
    /// "down" is the button's state in this frame, and "pressed" says that it went down during it;
    /// a quick click can have the second without the first.
    /// </summary>
    private List<Touch> Frame(bool down, bool pressed, float x, float y = 10, bool focused = true, params (int, Vector2)[] points)
    {
        var f = new InputFrame();
        tracker.Update(f, focused, new Vector2(x, y), down, pressed, points);
        return f.Touches;
    }

    [Fact]
    public void The_left_button_becomes_finger_0_with_began_stationary_moved_and_ended()
    {
        Assert.Empty(Frame(false, false, 5));
        var began = Assert.Single(Frame(true, true, 5));
        Assert.Equal(new Touch(0, new Vector2(5, 10), Vector2.Zero, TouchPhase.Began), began);
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame(true, false, 5)).Phase);
        var moved = Assert.Single(Frame(true, false, 9));
        Assert.Equal((TouchPhase.Moved, new Vector2(4, 0)), (moved.Phase, moved.DeltaPosition));
        var ended = Assert.Single(Frame(false, false, 12));
        Assert.Equal((TouchPhase.Ended, new Vector2(12, 10)), (ended.Phase, ended.Position));
        Assert.Empty(Frame(false, false, 12));
    }

    [Fact]
    public void A_click_inside_one_frame_begins_then_ends_on_the_next()
    {
        // The button is already up again, yet the touch must be seen to begin, so its end waits
        // for the next frame.
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame(false, true, 5)).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Frame(false, false, 5)).Phase);
    }

    [Fact]
    public void Losing_focus_cancels_held_fingers()
    {
        Frame(true, true, 5);
        Assert.Equal(TouchPhase.Canceled, Assert.Single(Frame(true, false, 5, focused: false)).Phase);
        // The button was held throughout, so there is no new press: regaining focus with it down
        // starts a new touch.
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame(true, false, 5)).Phase);
    }

    [Fact]
    public void Touch_points_are_fingers_of_their_own_and_a_mouse_echo_is_not()
    {
        // Point 0 sits exactly where the mouse is and adds no finger. Point 1 becomes finger 2,
        // clear of the mouse's 0.
        var both = Frame(true, true, 5, 10, true, (0, new Vector2(5, 10)), (1, new Vector2(300, 200)));
        Assert.Equal([(0, TouchPhase.Began), (2, TouchPhase.Began)], both.Select(t => (t.FingerId, t.Phase)).Order());
        var later = Frame(false, false, 5, 10, true, (1, new Vector2(310, 200)));
        Assert.Contains(later, t => t is { FingerId: 2, Phase: TouchPhase.Moved });
        Assert.Contains(later, t => t is { FingerId: 0, Phase: TouchPhase.Ended });
    }
}
