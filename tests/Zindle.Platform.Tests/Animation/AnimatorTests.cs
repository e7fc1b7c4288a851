/*
 * Drives an Animator frame by frame through a TestHost and checks its states, poses and events.
 * Build puts the Animator and a Listener on one node with a tintable child named Hat; a test hands
 * it a controller, sets parameters, advances time with Run or Host.RunFrame and reads the outcome.
 * In clip tracks an empty path means the animator's own node and "Hat" means the child.
 */
using System.Numerics;
using Zindle.Platform.Animation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Receives animation events as named operations.</summary>
    private sealed class Listener : Component
    {
        public List<string> Calls { get; } = [];
        public void Pop() => Calls.Add("Pop");
        public void Say(string word) => Calls.Add("Say " + word);
        /// <summary>
        /// Takes an int although the clip passes 250L, so the event call has to convert its
        /// argument.
        /// </summary>
        public void Score(int points) => Calls.Add("Score " + points);
    }

    /// <summary>
    /// Target of the Fade, Tint and Frames tracks; its three frames cover the indices 0 to 2 that
    /// the clip uses.
    /// </summary>
    private sealed class Tinted : Component, ITintable, IFramed
    {
        public Color Tint { get; set; } = Color.White;
        public int Frame { get; set; }
        public int FrameCount => 3;
    }

    private static (TestHost, Animator, Listener) Build(AnimatorController controller)
    {
        // Assigned inside the scene callback, so Build relies on TestHost running that callback
        // before its constructor returns.
        Animator animator = null!;
        Listener listener = null!;
        var t = new TestHost(s =>
        {
            var n = s.CreateNode("Mole");
            n.AddChild("Hat").AddComponent<Tinted>();
            animator = n.AddComponent<Animator>();
            listener = n.AddComponent<Listener>();
            animator.Controller = controller;
        });
        return (t, animator, listener);
    }

    /// <summary>Hidden ⇄ Up on the "Show" trigger and the "up" boolean; Up returns by itself after its clip.</summary>
    private static AnimatorController MoleController(bool upLoops = false)
    {
        var c = new AnimatorController();
        var hidden = c.AddState("Hidden", new AnimationClip("Hidden") { Length = 1 });
        // No length is set here: the last key at 1 s gives it, so playing from 0.5 puts the node
        // at height 1.
        var up = c.AddState("Up", new AnimationClip("Up", upLoops).Move("", (0, Vector2.Zero), (1, new Vector2(0, 2))));
        var hit = c.AddState("Hit", new AnimationClip("Hit") { Length = 0.5f });
        // Two separate transitions make either condition enough, whereas conditions chained on one
        // transition must hold together.
        c.AddTransition(hidden, up).When("Show");
        c.AddTransition(hidden, up).When("up");
        // A boolean that was never set counts as false, so a mole raised by the trigger alone goes
        // down after one pass.
        c.AddTransition(up, hidden).WhenNot("up").AfterExitTime(1);
        c.AddAnyStateTransition(hit).When("Whack");
        c.AddTransition(hit, hidden);
        return c;
    }

    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_used_up()
    {
        var (t, animator, _) = Build(MoleController());
        // The first state added is the one the animator starts in.
        t.Host.RunFrame();
        Assert.Equal("Hidden", animator.CurrentStateName);
        animator.SetTrigger("Show");
        t.Host.RunFrame();
        Assert.True(animator.IsInState("Up"));
        Assert.False(animator.IsTriggerSet("Show"));
        // Up lasts 1 s, so 1.1 s carries it past its exit time and back to Hidden.
        t.Run(1.1f);
        Assert.True(animator.IsInState("Hidden"));
        // A trigger that was still set would raise the mole again during this half second.
        t.Run(0.5f);
        Assert.True(animator.IsInState("Hidden"));
    }

    [Fact]
    public void A_reset_trigger_does_nothing_and_an_unused_one_waits()
    {
        var (t, animator, _) = Build(MoleController());
        t.Host.RunFrame();
        animator.SetTrigger("Show");
        animator.ResetTrigger("Show");
        t.Run(0.5f);
        Assert.True(animator.IsInState("Hidden"));

        animator.Play("Up");
        animator.SetTrigger("Show"); // no way from Up uses it: it stays set
        t.Run(0.2f);
        Assert.True(animator.IsTriggerSet("Show"));
    }

    [Fact]
    public void A_boolean_holds_a_state_until_it_turns_false_and_the_exit_time_is_reached()
    {
        var (t, animator, _) = Build(MoleController(upLoops: true));
        t.Host.RunFrame();
        animator.SetBool("up", true);
        t.Run(2.5f);
        Assert.True(animator.IsInState("Up"));
        // Normalised time counts whole loops instead of wrapping: 2.5 s of a 1 s clip gives about
        // 2.5.
        Assert.InRange(animator.NormalizedTime, 2.4f, 2.6f);
        animator.SetBool("up", false);
        // The exit time of 1 was passed long ago, so the boolean alone was holding the state and
        // one frame is enough to leave.
        t.Host.RunFrame();
        Assert.True(animator.IsInState("Hidden"));
    }

    [Fact]
    public void An_any_state_transition_interrupts_and_play_starts_at_a_normalised_time()
    {
        var (t, animator, _) = Build(MoleController());
        t.Host.RunFrame();
        animator.Play("Up", 0.5f);
        // Play poses the node at once, before any frame runs.
        Assert.Equal(new Vector2(0, 1), animator.Node.LocalPosition2);
        animator.SetTrigger("Whack");
        // The any-state transition has no exit time, so it cuts Up short halfway.
        t.Host.RunFrame();
        Assert.True(animator.IsInState("Hit"));
        t.Run(0.6f);
        Assert.True(animator.IsInState("Hidden"));
        Assert.Throws<ArgumentException>(() => animator.Play("Nowhere"));
    }

    [Fact]
    public void Clips_move_turn_scale_fade_tint_and_switch_frames()
    {
        var clip = new AnimationClip("All")
            .Move("", (0, Vector2.Zero), (1, new Vector2(4, -2)))
            .Turn("", (0, 0), (1, 90))
            .Scale("", (0, Vector2.One), (1, new Vector2(3, 2)))
            .Fade("Hat", (0, 1), (1, 0))
            .Tint("Hat", (0, Color.White), (1, new Color(0, 0, 255)))
            .Frames("Hat", (0, 0), (0.4f, 1), (0.8f, 2));
        var c = new AnimatorController();
        c.AddState("All", clip);
        var (t, animator, _) = Build(c);
        animator.Play("All", 0.5f);
        var node = animator.Node;
        var hat = node.Find("Hat")!.GetComponent<Tinted>()!;
        Assert.Equal(new Vector2(2, -1), node.LocalPosition2);
        Assert.Equal(45, node.LocalRotation, 3);
        Assert.Equal(new Vector2(2, 1.5f), node.LocalScale);
        // The colour comes from Tint and the alpha from Fade, both on the same property: halfway
        // between 255 and 0 is 127.5, which becomes 128, while blue stays at 255.
        Assert.Equal(new Color(128, 128, 255, 128), hat.Tint);
        // Frames step rather than blend: at 0.5 s the latest key reached is the one at 0.4 s.
        Assert.Equal(1, hat.Frame);
        // Time passes 1 s here, and a clip that does not loop holds its last values.
        t.Run(0.6f);
        Assert.Equal(new Vector2(4, -2), node.LocalPosition2);
        Assert.Equal(2, hat.Frame);
        Assert.Equal(0, hat.Tint.A);
    }

    [Fact]
    public void Events_call_named_operations_once_per_pass_with_their_argument()
    {
        var clip = new AnimationClip("Loop", loop: true)
            .Event(0, "Pop")
            .Event(0.5f, "Say", "hello")
            .Event(0.9f, "Score", 250L);
        // The last event lies at 0.9 s, so the length is set by hand to make each pass a full
        // second.
        clip.Length = 1;
        var c = new AnimatorController();
        c.AddState("Loop", clip);
        var (t, _, listener) = Build(c);
        // Two full passes and the start of a third: Pop comes three times, the other two events
        // twice.
        t.Run(2.2f, 0.1f);
        Assert.Equal(["Pop", "Say hello", "Score 250", "Pop", "Say hello", "Score 250", "Pop"], listener.Calls);
    }

    [Fact]
    public void A_smooth_curve_passes_through_its_keys_and_eases_at_the_ends()
    {
        var curve = new AnimationCurve([(0, 0), (1, 10), (2, 0)]);
        Assert.Equal(10, curve.Evaluate(1), 4);
        // A straight line from 0 to 10 would already have reached 1 here.
        Assert.True(curve.Evaluate(0.1f) < 1, "flat start");
        Assert.Equal(curve.Evaluate(0.5f), curve.Evaluate(1.5f), 4);
        // Beyond the last key the curve keeps that key's value.
        Assert.Equal(0, curve.Evaluate(5));
        var step = new AnimationCurve([(0, 1), (1, 2)], Interpolation.Step);
        Assert.Equal(1, step.Evaluate(0.99f));
    }

    [Theory]
    [InlineData(false, 0.125f, 1f, 1)]  // a frame lands exactly on the end, then the exit transition leaves
    [InlineData(false, 0.3f, 1f, 1)]    // a frame jumps past the end
    [InlineData(true, 0.125f, 1.5f, 3)] // once per loop, never doubled with the next loop's start
    public void An_event_at_the_end_of_a_clip_fires_when_a_frame_reaches_the_end(bool loop, float dt, float seconds, int pops)
    {
        var c = new AnimatorController();
        // Pop sits exactly on the clip's end, where a frame may land on it or jump over it.
        var show = c.AddState("Show", new AnimationClip("Show", loop) { Length = 0.5f }.Event(0, "Say", "start").Event(0.5f, "Pop"));
        var done = c.AddState("Done");
        if (!loop) c.AddTransition(show, done).AfterExitTime(1);
        var (t, animator, listener) = Build(c);
        t.Run(seconds, dt);
        Assert.Equal(pops, listener.Calls.Count(x => x == "Pop"));
        // Three passes of 0.5 s end within 1.5 s; the start of a fourth must not have fired yet.
        Assert.Equal(loop ? 3 : 1, listener.Calls.Count(x => x == "Say start"));
        Assert.Equal("Say start", listener.Calls[0]);
        Assert.Equal(loop ? "Show" : "Done", animator.CurrentStateName);
    }

    [Theory]
    [InlineData(0.25f, 0.375f, 0.625f)] // the first pass counts
    [InlineData(0.75f, 1.375f, 1.625f)] // set after this loop's point: waits for the next loop's
    [InlineData(1.75f, 2.375f, 2.625f)]
    public void An_exit_time_below_one_on_a_loop_is_a_point_in_every_loop(float setAt, float stillSpinning, float stoppedBy)
    {
        var c = new AnimatorController();
        var spin = c.AddState("Spin", new AnimationClip("Spin", loop: true).Turn("", (0, 0), (1, 360)));
        var stop = c.AddState("Stop");
        // On the 1 s loop the exit points are 0.5, 1.5, 2.5 and so on. A stop set at 0.75 has
        // missed the first, so the node still spins at 1.375 and has stopped by 1.625.
        c.AddTransition(spin, stop).When("stop").AfterExitTime(0.5f);
        var (t, animator, _) = Build(c);
        // An eighth of a second is exact in binary, so repeated steps reach the tested times
        // without rounding drift.
        const float dt = 0.125f;
        t.Run(setAt, dt);
        animator.SetBool("stop", true);
        t.Run(stillSpinning - setAt, dt);
        Assert.True(animator.IsInState("Spin"), $"still spinning at {stillSpinning}");
        t.Run(stoppedBy - stillSpinning, dt);
        Assert.True(animator.IsInState("Stop"), $"stopped by {stoppedBy}");
    }

    [Fact]
    public void A_transition_with_a_duration_cross_fades_the_two_poses()
    {
        var c = new AnimatorController();
        // Left keeps moving while it fades out; Right alone turns the node, from where it stood.
        var left = c.AddState("Left", new AnimationClip("Left", loop: true).Track("", AnimatedProperty.PositionX, Interpolation.Linear, (0, 0), (4, 4)));
        var right = c.AddState("Right", new AnimationClip("Right").Track("", AnimatedProperty.PositionX, Interpolation.Linear, (0, 10))
            .Track("", AnimatedProperty.Rotation, Interpolation.Linear, (0, 90)));
        // At 0.125 s a frame, the fade takes four frames after the one that starts it.
        c.AddTransition(left, right).When("go").Over(0.5f);
        var (t, animator, _) = Build(c);
        const float dt = 0.125f;
        t.Run(1, dt);
        // Left moves one unit per second, so each later frame adds dt to this position.
        float x0 = animator.Node.LocalPosition.X;
        animator.SetTrigger("go");
        t.Host.RunFrame();
        Assert.True(animator.IsInState("Right"));
        Assert.True(animator.IsInTransition);
        Assert.Equal(x0 + dt, animator.Node.LocalPosition.X, 3); // nothing of Right yet
        Assert.Equal(0, animator.Node.LocalRotation, 3);

        t.Host.RunFrame(); // a quarter of the way
        float leftX = x0 + 2 * dt;
        // Left's own position has moved on before the blend: with x0 at 1 it is 1.25, and a
        // quarter of the way to 10 gives 3.4375.
        Assert.Equal(leftX + (10 - leftX) * 0.25f, animator.Node.LocalPosition.X, 3);
        // Left has no rotation track, so the fade starts from the node's own 0 degrees: a quarter
        // of 90.
        Assert.Equal(22.5f, animator.Node.LocalRotation, 3);
        t.Run(0.375f, dt);
        Assert.False(animator.IsInTransition);
        Assert.Equal(10, animator.Node.LocalPosition.X, 3);
        Assert.Equal(90, animator.Node.LocalRotation, 3);

        animator.Play("Left", 0.5f); // playing a state drops a running fade
        // Half of Left's 4 s is 2 s, where its position is 2.
        Assert.Equal(2, animator.Node.LocalPosition.X, 3);
        Assert.False(animator.IsInTransition);
    }
}
