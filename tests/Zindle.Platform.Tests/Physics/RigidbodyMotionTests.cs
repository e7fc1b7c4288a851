/*
 * Checks how a rigid body moves and how it and its node follow each other. A dynamic body drives
 * its node, but a place written to the node by hand moves the body; a kinematic body ignores
 * gravity and is moved by its node, its velocity or MovePosition. Several tests change the body
 * type, the mass or the node between steps, where the order of calls matters. Tests use RunSeconds
 * for real frame timing, and World.Step where exactly one step is wanted.
 */
using System.Numerics;
using Zindle.Platform.Physics;
using static Zindle.Platform.Tests.Physics.PhysicsTestScene;

namespace Zindle.Platform.Tests.Physics;

public class RigidbodyMotionTests
{
    private const float G = 9.81f;

    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    [InlineData(0f)]
    public void A_falling_ball_covers_the_free_fall_distance_times_its_gravity_scale(float gravityScale)
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s =>
        {
            var ball = Ball(s, "ball", new Vector2(0, 100));
            rb = ball.GetComponent<Rigidbody2D>()!;
            rb.GravityScale = gravityScale;
        });

        t.RunSeconds(1.0);

        float fallen = 100 - rb!.Node.Position2.Y;
        float expected = 0.5f * G * gravityScale;
        // Free fall from rest covers 0.5 * g * t², so 4.905 units in one second at scale 1. The 2%
        // allows for stepping in 0.02 s pieces, and the 1e-4 keeps the range from being empty of
        // width at scale 0.
        Assert.InRange(fallen, expected * 0.98f - 1e-4f, expected * 1.02f + 1e-4f);
        Assert.Equal(0f, rb.Node.Position2.X, 4);
        Assert.Equal(-G * gravityScale, rb.Velocity.Y, 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    [InlineData(4f)]
    public void An_impulse_changes_velocity_by_impulse_over_mass_whatever_the_shape(float mass)
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s =>
        {
            var n = Box(s, "crate", Vector2.Zero, new Vector2(2, 0.5f));
            rb = n.AddComponent<Rigidbody2D>();
            rb.Mass = mass;
            rb.GravityScale = 0;
        });

        // The velocity is read back without a step in between, so the impulse must act at once. At
        // mass 0.2 it gives 3 / 0.2 = 15 and -1 / 0.2 = -5.
        rb!.AddImpulse(new Vector2(3, -1));

        Assert.Equal(3 / mass, rb.Velocity.X, 3);
        Assert.Equal(-1 / mass, rb.Velocity.Y, 3);
        t.RunSeconds(0.5);
        Assert.Equal(3 / mass * 0.5f, rb.Node.Position2.X, 1);
    }

    [Fact]
    public void An_impulse_given_while_the_scene_is_built_lands_once_the_body_exists()
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s =>
        {
            rb = Ball(s, "ball", Vector2.Zero, mass: 0.2f).GetComponent<Rigidbody2D>()!;
            rb.GravityScale = 0;
            // Called from the build callback, after Ball has set the mass; the expected speed is
            // 0.5 / 0.2 = 2.5, which also shows that the impulse is applied just once.
            rb.AddImpulse(new Vector2(0.5f, 0));
        });
        t.RunSeconds(0.1);
        Assert.Equal(2.5f, rb!.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_follows_its_node()
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s =>
        {
            rb = Ball(s, "keeper", new Vector2(0, 5)).GetComponent<Rigidbody2D>()!;
            rb.BodyType = RigidbodyType2D.Kinematic;
        });

        t.RunSeconds(1);
        Assert.Equal(new Vector2(0, 5), rb!.Node.Position2);

        // From here on the node is what moves: the body must take over both place and angle, and
        // must not write its old ones back.
        rb.Node.Position2 = new Vector2(3, 2);
        rb.Node.Rotation = 30;
        t.RunSeconds(0.1);
        Assert.Equal(new Vector2(3, 2), rb.Position);
        Assert.Equal(30, rb.Rotation, 3);
        Assert.Equal(new Vector2(3, 2), rb.Node.Position2);
        // The probe is 0.2 from the new centre and within the 0.5 radius, so the collider has come
        // along with the body.
        Assert.Equal(rb, t.World.OverlapPoint(new Vector2(3.2f, 2))?.AttachedRigidbody);
    }

    [Fact]
    public void A_kinematic_body_with_a_velocity_moves_its_node()
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s =>
        {
            rb = Ball(s, "cart", Vector2.Zero).GetComponent<Rigidbody2D>()!;
            rb.BodyType = RigidbodyType2D.Kinematic;
            rb.Velocity = new Vector2(2, 0);
        });
        t.RunSeconds(1);
        Assert.Equal(2f, rb!.Node.Position2.X, 1);
        Assert.Equal(0f, rb.Node.Position2.Y, 4);
    }

    [Fact]
    public void MovePosition_pushes_a_dynamic_body_in_its_way_and_leaves_no_velocity()
    {
        Rigidbody2D? pusher = null, crate = null;
        var t = new PhysicsTestScene(s =>
        {
            pusher = Box(s, "pusher", new Vector2(-2, 0), Vector2.One).AddComponent<Rigidbody2D>();
            pusher.BodyType = RigidbodyType2D.Kinematic;
            crate = Box(s, "crate", new Vector2(0, 0), Vector2.One).AddComponent<Rigidbody2D>();
            crate.GravityScale = 0;
        });

        // One target per step, 30 * 0.05 = 1.5 units in all. The unit boxes touch when the pusher
        // is at -1, and it ends at -0.5 with its front at 0, so the crate's centre has to be
        // pushed to about 0.5.
        for (int i = 1; i <= 30; i++)
        {
            pusher!.MovePosition(new Vector2(-2 + i * 0.05f, 0));
            t.World.Step();
        }

        Assert.Equal(-0.5f, pusher!.Position.X, 2);
        // The speed needed to reach each target is not left on the body, which would otherwise
        // drift on once the calls stop.
        Assert.Equal(Vector2.Zero, pusher.Velocity);
        Assert.True(crate!.Position.X > 0.4f, $"crate at {crate.Position}");
    }

    [Fact]
    public void Moving_a_dynamic_node_teleports_its_body()
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s => rb = Ball(s, "ball", Vector2.Zero).GetComponent<Rigidbody2D>());
        t.RunSeconds(0.5);
        // The node has been following the falling body; writing to it reverses that for once, and
        // the next step starts from the written place.
        rb!.Node.Position2 = new Vector2(10, 10);
        t.World.Step();
        Assert.Equal(10f, rb.Position.X, 3);
        // Leaves room for one step of falling: after half a second the speed is about 4.9, which
        // is 0.1 units in 0.02 s.
        Assert.InRange(rb.Position.Y, 9.8f, 10f);
    }

    [Fact]
    public void A_body_that_is_not_simulated_stays_put_and_is_not_hit()
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s =>
        {
            rb = Ball(s, "ball", new Vector2(0, 5)).GetComponent<Rigidbody2D>()!;
            rb.Simulated = false;
        });
        t.RunSeconds(0.5);
        Assert.Equal(5f, rb!.Node.Position2.Y);
        // Taking the body out of the simulation hides its collider from queries as well.
        Assert.Null(t.World.OverlapPoint(new Vector2(0, 5)));

        // Switching back on must bring gravity back too: half a second of free fall is about 1.2
        // units, well past the 0.5 asked for.
        rb.Simulated = true;
        t.RunSeconds(0.5);
        Assert.True(rb.Node.Position2.Y < 4.5f);
    }

    [Fact]
    public void A_kinematic_coin_released_as_dynamic_takes_its_new_mass_gravity_and_push()
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s =>
        {
            rb = Ball(s, "coin", new Vector2(0, 50)).GetComponent<Rigidbody2D>()!;
            rb.BodyType = RigidbodyType2D.Kinematic;
        });
        t.RunSeconds(0.5);
        Assert.Equal(50f, rb!.Node.Position2.Y);

        // Type and mass are set before the impulse, because the impulse is divided by the mass at
        // the moment of the call: (-8, -12) / 4 = (-2, -3).
        rb.BodyType = RigidbodyType2D.Dynamic;
        rb.Mass = 4;
        rb.GravityScale = 2.5f;
        rb.AddImpulse(new Vector2(-8, -12));
        Assert.Equal(new Vector2(-2, -3), rb.Velocity);

        t.RunSeconds(1);
        Assert.Equal(-2f, rb.Node.Position2.X, 1);
        // In one second the push covers 3 units and gravity 0.5 * 9.81 * 2.5 = 12.26, so about
        // 15.26 in all.
        Assert.InRange(50 - rb.Node.Position2.Y, 3 + 0.5f * G * 2.5f - 0.1f, 3 + 0.5f * G * 2.5f + 0.1f);
    }

    /// <summary>
    /// Moves a kinematic body's node along x a step each frame until a frame in which no fixed step ran,
    /// so that the sweep to the node's last place is still pending; the x it was left at.
    /// </summary>
    private static float CarryUntilASweepIsPending(PhysicsTestScene t, Rigidbody2D rb, float step)
    {
        float x = 0;
        // At 60 frames and 50 steps a second, one frame in six runs no step, so twelve frames are
        // enough to meet one even though the first three are not checked.
        for (int i = 0; i < 12; i++)
        {
            rb.Node.Position2 = new Vector2(x += step, 50);
            long steps = t.World.StepCount;
            t.Host.RunFrame();
            // An unchanged step count means that this frame's move of the node has been noted but
            // not yet carried out by a step.
            if (i >= 3 && t.World.StepCount == steps) break;
        }
        return x;
    }

    /// <summary>
    /// The flag adds a second node move that no frame has seen, so the throw is tested both from a
    /// place the world already knows and from one it has yet to pick up.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_carried_by_its_node_and_thrown_as_dynamic_keeps_the_throw_from_where_the_node_is(bool movedAgainBeforeTheThrow)
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s =>
        {
            rb = Ball(s, "stone", new Vector2(0, 50)).GetComponent<Rigidbody2D>()!;
            rb.BodyType = RigidbodyType2D.Kinematic;
        });
        t.RunSeconds(0.25);
        // Carried as a hand would carry it: the sweep to the node is still pending when the body turns dynamic.
        float x = CarryUntilASweepIsPending(t, rb!, 0.1f);
        if (movedAgainBeforeTheThrow) rb!.Node.Position2 = new Vector2(x += 0.1f, 50);
        rb!.BodyType = RigidbodyType2D.Dynamic;
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(6, 0);

        t.World.Step();
        // One step at speed 6 adds 6 * 0.02 = 0.12 to the node's x. A sweep still in force would
        // give another place or speed, and a body left behind by the node would start from a
        // smaller x.
        Assert.Equal(x + 6 * t.World.FixedDeltaTime, rb.Position.X, 3);
        t.RunSeconds(0.5);
        Assert.Equal(6f, rb.Velocity.X, 2);
    }

    [Fact]
    public void A_kinematic_body_whose_node_jumps_while_a_sweep_is_pending_ends_up_where_the_node_is()
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s =>
        {
            rb = Ball(s, "stone", new Vector2(0, 50)).GetComponent<Rigidbody2D>()!;
            rb.BodyType = RigidbodyType2D.Kinematic;
        });
        t.RunSeconds(0.25);
        float x = CarryUntilASweepIsPending(t, rb!, 0.3f);
        // Too far to sweep: the body is put there, and the sweep to the earlier place is dropped.
        rb!.Node.Position2 = new Vector2(x + 3, 47);
        // A single step must be enough, as a leftover sweep would show up here as a wrong place or
        // a velocity other than zero.
        t.World.Step();
        Assert.Equal(new Vector2(x + 3, 47), rb.Position);
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void Removing_the_rigid_body_leaves_its_collider_static_where_the_node_is()
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s => rb = Ball(s, "ball", new Vector2(0, 10)).GetComponent<Rigidbody2D>());
        t.RunSeconds(0.5);
        // Kept in a local, because the component is about to be destroyed while its node and
        // collider stay in the scene.
        var node = rb!.Node;
        t.Scene.Destroy(rb);
        t.RunSeconds(0.5);

        var at = node.Position2;
        // The ball fell about 1.2 units in the half second before the removal, so the collider
        // must be where the node ended up and not at its starting height of 10.
        Assert.True(at.Y < 9);
        t.RunSeconds(0.5);
        Assert.Equal(at, node.Position2);
        var hit = t.World.OverlapPoint(at);
        Assert.Same(node, hit?.Node);
        // The hit belongs to the same node but has no body any more, which is what makes the
        // collider static.
        Assert.Null(hit!.AttachedRigidbody);
    }

    [Fact]
    public void A_kinematic_platform_moved_by_its_node_carries_what_rests_on_it()
    {
        Rigidbody2D? drawer = null, coin = null;
        var t = new PhysicsTestScene(s =>
        {
            drawer = Box(s, "Drawer", Vector2.Zero, new Vector2(6, 0.5f)).AddComponent<Rigidbody2D>();
            drawer.BodyType = RigidbodyType2D.Kinematic;
            // The drawer's top is at 0.25 and the coin's bottom at 0.5 - 0.25 = 0.25, so the coin
            // starts at rest on it and has no drop to recover from.
            var c = Box(s, "PusherCoin", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f));
            c.GetComponent<BoxCollider2D>()!.Friction = 1;
            coin = c.AddComponent<Rigidbody2D>();
        });
        t.RunSeconds(0.5);

        // As an animation would: the node moves 1 unit per second, set every frame.
        for (int i = 1; i <= 60; i++)
        {
            drawer!.Node.Position2 = new Vector2(i / 60f, 0);
            t.Host.RunFrame();
            // The node must still be exactly where it was put after the frame, although the body
            // behind it may lag: physics must not write the body's place back over it.
            Assert.Equal(i / 60f, drawer.Node.Position2.X, 4);
        }

        // The body trails the node by no more than the time since the last step, a fraction of
        // 0.02 s at 1 unit per second.
        Assert.InRange(drawer!.Position.X, 0.97f, 1f);
        // Friction carries it; it slips a little because 60 frames a second feed 50 steps unevenly.
        // A teleported drawer would slide out from under it and leave it near 0.
        Assert.InRange(coin!.Position.X, 0.6f, 1.05f);
        // The height is unchanged, so the coin was carried along and neither tipped off nor sank
        // into the drawer.
        Assert.Equal(0.5f, coin.Position.Y, 1);
    }
}
