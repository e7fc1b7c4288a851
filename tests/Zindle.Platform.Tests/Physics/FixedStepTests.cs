/*
 * Checks how frame time is turned into fixed physics steps of 0.02 s. Each test sets the frame
 * length on the manual clock, runs whole frames and then looks at the number of steps, their order
 * against Update, or where a body's node is shown. Time that does not fill a step is carried into
 * the next frame, and the expected numbers rest on that.
 */
using System.Numerics;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using static Zindle.Platform.Tests.Physics.PhysicsTestScene;

namespace Zindle.Platform.Tests.Physics;

public class FixedStepTests
{
    /// <summary>
    /// Both callbacks write to one list, which makes their order within and across frames visible.
    /// </summary>
    private sealed class StepCounter : Component, IFixedUpdate
    {
        public List<string> Log { get; } = [];
        public float LastDt;
        public void FixedUpdate(float dt)
        {
            LastDt = dt;
            Log.Add("fixed");
        }

        protected internal override void Update(float dt) => Log.Add("update");
    }

    /// <summary>
    /// Each row adds up to one second, for example 144 frames of 1/144 s, so 1 / 0.02 = 50 steps
    /// are due however the time is sliced.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(1f / 144f, 144)]
    [InlineData(1f / 20f, 20)]
    public void Fixed_updates_run_fifty_times_a_second_whatever_the_frame_rate(float frame, int frames)
    {
        StepCounter? counter = null;
        var t = new PhysicsTestScene(s => counter = s.CreateNode("c").AddComponent<StepCounter>());
        t.Clock.FrameLength = frame;
        for (int i = 0; i < frames; i++) t.Host.RunFrame();

        Assert.Equal(50, counter!.Log.Count(x => x == "fixed"));
        Assert.Equal(0.02f, counter.LastDt);
        Assert.Equal(50, t.World.StepCount);
    }

    [Fact]
    public void Fixed_updates_come_before_the_frame_update_and_a_long_frame_is_capped()
    {
        StepCounter? counter = null;
        var t = new PhysicsTestScene(s => counter = s.CreateNode("c").AddComponent<StepCounter>());
        t.Clock.FrameLength = 0.05f;
        t.Host.RunFrame();
        t.Host.RunFrame();
        // The first 0.05 s frame holds two steps and leaves 0.01 s; the second starts with 0.06 s
        // and holds three.
        Assert.Equal(["fixed", "fixed", "update", "fixed", "fixed", "fixed", "update"], counter!.Log);

        t.Clock.SetNextDelta(10f);
        t.Host.RunFrame();
        // Ten seconds would be 500 steps, but the frame stops at the cap. The 5 are the steps of
        // the two earlier frames.
        Assert.Equal(5 + t.World.MaxStepsPerFrame, t.World.StepCount);
    }

    [Fact]
    public void Interpolation_moves_the_node_between_steps_and_none_holds_it_at_the_last_step()
    {
        Rigidbody2D? smooth = null, plain = null;
        var t = new PhysicsTestScene(s =>
        {
            smooth = Ball(s, "smooth", Vector2.Zero).GetComponent<Rigidbody2D>()!;
            smooth.Interpolation = RigidbodyInterpolation2D.Interpolate;
            plain = Ball(s, "plain", new Vector2(0, 5)).GetComponent<Rigidbody2D>()!;
            foreach (var rb in new[] { smooth, plain })
            {
                rb.GravityScale = 0;
                rb.Velocity = new Vector2(1, 0);
            }
        });
        t.Clock.FrameLength = 0.005f;
        // Four frames of 5 ms make the first 20 ms step, so both bodies have moved once before
        // sampling starts.
        for (int i = 0; i < 4; i++) t.Host.RunFrame();
        var smoothXs = new List<float>();
        var plainXs = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            t.Host.RunFrame();
            smoothXs.Add(smooth!.Node.Position2.X);
            plainXs.Add(plain!.Node.Position2.X);
        }

        Assert.Equal(smoothXs.Order(), smoothXs);
        Assert.Equal(8, smoothXs.Distinct().Count());
        // Frames at 25 to 60 ms: the plain body jumps at the 40 and 60 ms steps only.
        Assert.Equal([0.02f, 0.04f, 0.06f], plainXs.Distinct().Select(x => MathF.Round(x, 4)));
        // The interpolated node is shown one step behind: at 60 ms it is near 0.04, while the
        // plain one is already at 0.06.
        Assert.InRange(smoothXs[^1], 0.039f, 0.041f);
    }
}
