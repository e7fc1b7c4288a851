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
        public void Score(int points) => Calls.Add("Score " + points);
    }

    private sealed class Tinted : Component, ITintable, IFramed
    {
        public Color Tint { get; set; } = Color.White;
        public int Frame { get; set; }
        public int FrameCount => 3;
    }

    private static (TestHost, Animator, Listener) Build(AnimatorController controller)
    {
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
        var up = c.AddState("Up", new AnimationClip("Up", upLoops).Move("", (0, Vector2.Zero), (1, new Vector2(0, 2))));
        var hit = c.AddState("Hit", new AnimationClip("Hit") { Length = 0.5f });
        c.AddTransition(hidden, up).When("Show");
        c.AddTransition(hidden, up).When("up");
        c.AddTransition(up, hidden).WhenNot("up").AfterExitTime(1);
        c.AddAnyStateTransition(hit).When("Whack");
        c.AddTransition(hit, hidden);
        return c;
    }

    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_used_up()
    {
        var (t, animator, _) = Build(MoleController());
        t.Host.RunFrame();
        Assert.Equal("Hidden", animator.CurrentStateName);
        animator.SetTrigger("Show");
        t.Host.RunFrame();
        Assert.True(animator.IsInState("Up"));
        Assert.False(animator.IsTriggerSet("Show"));
        t.Run(1.1f);
        Assert.True(animator.IsInState("Hidden"));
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
        Assert.InRange(animator.NormalizedTime, 2.4f, 2.6f);
        animator.SetBool("up", false);
        t.Host.RunFrame();
        Assert.True(animator.IsInState("Hidden"));
    }

    [Fact]
    public void An_any_state_transition_interrupts_and_play_starts_at_a_normalised_time()
    {
        var (t, animator, _) = Build(MoleController());
        t.Host.RunFrame();
        animator.Play("Up", 0.5f);
        Assert.Equal(new Vector2(0, 1), animator.Node.LocalPosition2);
        animator.SetTrigger("Whack");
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
        Assert.Equal(new Color(128, 128, 255, 128), hat.Tint);
        Assert.Equal(1, hat.Frame);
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
        clip.Length = 1;
        var c = new AnimatorController();
        c.AddState("Loop", clip);
        var (t, _, listener) = Build(c);
        t.Run(2.2f, 0.1f);
        Assert.Equal(["Pop", "Say hello", "Score 250", "Pop", "Say hello", "Score 250", "Pop"], listener.Calls);
    }

    [Fact]
    public void A_smooth_curve_passes_through_its_keys_and_eases_at_the_ends()
    {
        var curve = new AnimationCurve([(0, 0), (1, 10), (2, 0)]);
        Assert.Equal(10, curve.Evaluate(1), 4);
        Assert.True(curve.Evaluate(0.1f) < 1, "flat start");
        Assert.Equal(curve.Evaluate(0.5f), curve.Evaluate(1.5f), 4);
        Assert.Equal(0, curve.Evaluate(5));
        var step = new AnimationCurve([(0, 1), (1, 2)], Interpolation.Step);
        Assert.Equal(1, step.Evaluate(0.99f));
    }
}
