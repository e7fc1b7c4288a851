/*
 * Checks which contact callbacks the 2D physics sends, to which nodes, how often and with what
 * details. Scenes are built in a PhysicsTestScene, run for some simulated seconds, and judged by
 * the logs of Recorder components, by call counts or by where a body ends up. Many tests start
 * from BallOverBox, where a ball falls onto a static crate and both carry a recorder. Callbacks
 * come in during the run, so recorders, ignored pairs and handlers have to be in place before the
 * contact they are meant for.
 */
using System.Numerics;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using static Zindle.Platform.Tests.Physics.PhysicsTestScene;

namespace Zindle.Platform.Tests.Physics;

public class ContactEventTests
{
    /// <summary>
    /// The nodes and recorders of the ball scene, filled in while the scene is built; they are null
    /// until then, so code reads them only from tweak onwards.
    /// </summary>
    private sealed class Landing
    {
        public Node Ball = null!, Crate = null!;
        public Recorder OnBall = null!, OnCrate = null!;
    }

    /// <summary>A ball dropped from 2 m onto a static box; recorders on both nodes.</summary>
    private static (PhysicsTestScene t, Landing l) BallOverBox(Action<Landing>? tweak = null)
    {
        var l = new Landing();
        var t = new PhysicsTestScene(s =>
        {
            l.Crate = Box(s, "Crate", Vector2.Zero, new Vector2(4, 1));
            l.Crate.Tag = "Floor";
            // The ball is off centre by 0.3 so that the contact point can be told from the middle
            // of the crate. Its underside starts at 2.5 and the crate's top is at 0.5, hence the 2
            // m.
            l.Ball = Ball(s, "Ball", new Vector2(0.3f, 3), radius: 0.5f, mass: 2);
            l.OnBall = l.Ball.AddComponent<Recorder>();
            l.OnCrate = l.Crate.AddComponent<Recorder>();
            // Runs last in the set-up, when both nodes and recorders exist, and before the first
            // step, so a tweak can still change the first contact.
            tweak?.Invoke(l);
        });
        return (t, l);
    }

    [Fact]
    public void A_ball_landing_on_a_box_reports_one_enter_on_both_nodes_with_the_contact_details()
    {
        var (t, l) = BallOverBox();

        t.RunSeconds(2);

        // The ball lies on the crate for the rest of the 2 s, and that lasting contact must not
        // send another enter.
        Assert.Equal(["enter:Crate"], l.OnBall.Log);
        Assert.Equal(["enter:Ball"], l.OnCrate.Log);
        var hit = l.OnBall.Collisions[0];
        Assert.Same(l.Crate, hit.Node);
        Assert.Same(l.Crate.GetComponent<BoxCollider2D>(), hit.Collider);
        Assert.Same(l.Ball.GetComponent<CircleCollider2D>(), hit.OwnCollider);
        // The crate has only a collider, so there is no rigid body on the other side to report.
        Assert.Null(hit.Rigidbody);
        Assert.True(hit.CompareTag("Floor"));
        Assert.Equal(0.3f, hit.ContactPoint.X, 1);
        Assert.Equal(0.5f, hit.ContactPoint.Y, 1);
        Assert.Equal(1f, hit.Normal.Y, 2);
        // Falling 2 m gives about 6.3 m/s; the box is still, so the ball sees the box rising at it.
        Assert.InRange(hit.RelativeVelocity.Y, 5.5f, 7f);
        Assert.InRange(l.OnCrate.Collisions[0].RelativeVelocity.Y, -7f, -5.5f);
        Assert.Equal(1f, l.Ball.Position2.Y, 1);
    }

    [Fact]
    public void Events_reach_the_rigid_body_node_when_the_collider_sits_on_a_child()
    {
        Recorder? onParent = null;
        var t = new PhysicsTestScene(s =>
        {
            Box(s, "Floor", Vector2.Zero, new Vector2(10, 1));
            var coin = s.CreateNode("Coin");
            coin.LocalPosition2 = new Vector2(0, 3);
            coin.AddComponent<Rigidbody2D>();
            // The recorder sits on the parent and the collider on the child, so the event is
            // logged only if it goes to the node that owns the rigid body.
            onParent = coin.AddComponent<Recorder>();
            var rim = coin.AddChild("Rim");
            rim.LocalPosition2 = new Vector2(0, -0.5f);
            rim.AddComponent<CircleCollider2D>().Radius = 0.25f;
        });
        t.RunSeconds(2);
        Assert.Equal(["enter:Floor"], onParent!.Log);
        // Floor top 0.5, plus the rim radius 0.25, plus the rim's 0.5 below the coin.
        Assert.InRange(t.Scene.Find("Coin")!.Position2.Y, 1.2f, 1.3f);
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other_and_other_pairs_still_collide()
    {
        var (t, l) = BallOverBox(l =>
        {
            var floor = Box(l.Crate.Scene, "Floor", new Vector2(0, -5), new Vector2(10, 1));
            floor.AddComponent<Recorder>();
            // Only this pair is ignored. The ball has to fall through the crate and still be
            // stopped by the floor, whose top is at -4.5, which leaves the ball's centre at -4.
            PhysicsWorld2D.Of(l.Crate.Scene).IgnoreCollision(l.Ball.GetComponent<Collider2D>()!, l.Crate.GetComponent<Collider2D>()!);
        });

        t.RunSeconds(2.5);

        Assert.Equal(["enter:Floor"], l.OnBall.Log);
        Assert.Empty(l.OnCrate.Log);
        Assert.Equal(-4f, l.Ball.Position2.Y, 1);
    }

    [Fact]
    public void Ignoring_a_resting_pair_drops_the_ball_through_and_restoring_it_collides_again()
    {
        var (t, l) = BallOverBox(l => Box(l.Crate.Scene, "Floor", new Vector2(0, -5), new Vector2(10, 1)));
        t.RunSeconds(2);
        var ball = l.Ball.GetComponent<Collider2D>()!;
        var crate = l.Crate.GetComponent<Collider2D>()!;

        // The ball is already at rest here, so ignoring the pair has to end a live contact, with
        // its exit, and set the ball falling again.
        t.World.IgnoreCollision(ball, crate);
        t.RunSeconds(2);
        Assert.Equal(-4f, l.Ball.Position2.Y, 1);
        Assert.Equal(["enter:Crate", "exit:Crate", "enter:Floor"], l.OnBall.Log);

        t.World.IgnoreCollision(ball, crate, ignore: false);
        Assert.False(t.World.GetIgnoreCollision(ball, crate));
        // The ball is lying on the floor below the crate, so it is lifted back to its starting
        // height to meet the crate once more.
        l.Ball.Position2 = new Vector2(0, 3);
        t.RunSeconds(2);
        Assert.Equal(1f, l.Ball.Position2.Y, 1);
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_once_and_does_not_stop_the_body()
    {
        Recorder? zone = null, ball = null;
        var t = new PhysicsTestScene(s =>
        {
            var z = Box(s, "Zone", Vector2.Zero, new Vector2(4, 1));
            z.GetComponent<BoxCollider2D>()!.IsTrigger = true;
            zone = z.AddComponent<Recorder>();
            ball = Ball(s, "Ball", new Vector2(0, 3)).AddComponent<Recorder>();
        });

        // After 0.8 s the ball has fallen about 3.1 m from y = 3 and is inside the zone, which
        // reaches from -0.5 to 0.5; one second later it is far below it.
        t.RunSeconds(0.8);
        Assert.Equal(["trigger-enter:Ball"], zone!.Log);
        Assert.Equal(["trigger-enter:Zone"], ball!.Log);

        t.RunSeconds(1);
        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball"], zone.Log);
        Assert.Equal(["trigger-enter:Zone", "trigger-exit:Zone"], ball.Log);
        Assert.True(ball.Node.Position2.Y < -2);
    }

    [Fact]
    public void A_disabled_collider_is_neither_hit_nor_reported()
    {
        var (t, l) = BallOverBox(l => l.Crate.GetComponent<BoxCollider2D>()!.Enabled = false);

        t.RunSeconds(1.5);

        Assert.Empty(l.OnBall.Log);
        Assert.Empty(l.OnCrate.Log);
        Assert.True(l.Ball.Position2.Y < -1, "the ball fell through");
        // A disabled collider is missing from the world's queries too, and its own OverlapPoint
        // answers no, although the point is in the middle of the box.
        Assert.Null(t.World.OverlapPoint(Vector2.Zero));
        Assert.False(l.Crate.GetComponent<BoxCollider2D>()!.OverlapPoint(Vector2.Zero));
    }

    [Fact]
    public void Disabling_a_touching_collider_sends_no_exit_and_enabling_it_again_sends_a_new_enter()
    {
        Recorder? zone = null;
        Node? ballNode = null;
        var t = new PhysicsTestScene(s =>
        {
            var z = Box(s, "Zone", Vector2.Zero, new Vector2(4, 4));
            z.GetComponent<BoxCollider2D>()!.IsTrigger = true;
            zone = z.AddComponent<Recorder>();
            ballNode = Ball(s, "Ball", Vector2.Zero);
            // Without gravity the ball stays inside the zone, so switching the collider is the
            // only thing that can begin or end the overlap.
            ballNode.GetComponent<Rigidbody2D>()!.GravityScale = 0;
        });
        t.RunSeconds(0.1);
        var collider = ballNode!.GetComponent<CircleCollider2D>()!;

        collider.Enabled = false;
        t.RunSeconds(0.1);
        collider.Enabled = true;
        t.RunSeconds(0.1);

        // Two enters with no exit between them: code that pairs enters with exits cannot rely on
        // an exit when a collider is disabled.
        Assert.Equal(["trigger-enter:Ball", "trigger-enter:Ball"], zone!.Log);
    }

    [Fact]
    public void Bodies_added_and_removed_inside_a_callback_take_effect_after_the_step()
    {
        var (t, l) = BallOverBox();
        Node? spawned = null;
        int enters = 0;
        bool bodyMadeInsideCallback = true;
        l.OnCrate.OnEnter = c =>
        {
            // The spawned ball lands on the crate as well and calls this again; without the return
            // each landing would destroy the ball and spawn another. The counter therefore ends at
            // 2.
            if (enters++ > 0) return;
            c.Node.Destroy();
            spawned = Ball(t.Scene, "Spawned", new Vector2(0, 1.2f));
            // Read while the step is still running: the component exists by now, but its physics
            // body must not be made until the step is over.
            bodyMadeInsideCallback = spawned.GetComponent<Rigidbody2D>()!.Body != null;
        };

        t.RunSeconds(2);

        Assert.False(bodyMadeInsideCallback);
        Assert.Equal(2, enters);
        // The first entry belongs to the ball that was destroyed, so it is skipped; the rest must
        // be the spawned ball's one enter.
        Assert.Equal(["enter:Spawned"], l.OnCrate.Log.Skip(1));
        Assert.Equal(1f, spawned!.Position2.Y, 1);
        Assert.Null(t.Scene.Find("Ball"));
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_other_side_still_hears_of_the_contact()
    {
        var failures = new List<Exception>();
        // The exception is thrown on the ball's side only. It must go to ComponentFailed and not
        // break off the run, or the crate would miss its own enter.
        var (t, l) = BallOverBox(l => l.OnBall.OnEnter = _ => throw new InvalidOperationException("boom"));
        t.Host.ComponentFailed += (_, e) => failures.Add(e);
        t.RunSeconds(2);
        Assert.Single(failures);
        Assert.Equal(["enter:Ball"], l.OnCrate.Log);
    }

    private sealed class StayCounter : Component, ITriggerStay2D, ICollisionStay2D
    {
        public int TriggerStays, CollisionStays;
        public void OnTriggerStay2D(Collider2D other) => TriggerStays++;
        public void OnCollisionStay2D(Collision2D collision) => CollisionStays++;
    }

    [Fact]
    public void Stay_calls_come_once_a_step_while_the_overlap_lasts()
    {
        StayCounter? zone = null, floor = null;
        var t = new PhysicsTestScene(s =>
        {
            var z = Box(s, "Zone", new Vector2(0, 1), new Vector2(4, 2));
            z.GetComponent<BoxCollider2D>()!.IsTrigger = true;
            zone = z.AddComponent<StayCounter>();
            floor = Box(s, "Floor", Vector2.Zero, new Vector2(4, 0.2f)).AddComponent<StayCounter>();
            // The floor's top is at 0.1 and the ball's radius is 0.5, so at 0.6 the ball touches
            // the floor and is inside the zone from the start, and nearly every step can count.
            var ball = Ball(s, "Ball", new Vector2(0, 0.6f));
            ball.GetComponent<Rigidbody2D>()!.FreezeRotation = true;
        });

        t.RunSeconds(1);

        // 50 steps: the first of each overlap is its enter.
        Assert.InRange(zone!.TriggerStays, 48, 49);
        // The lower limit is looser than the zone's, which leaves room for a solid contact that
        // does not hold in every early step.
        Assert.InRange(floor!.CollisionStays, 40, 49);
    }
}
