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

        rb.Node.Position2 = new Vector2(3, 2);
        rb.Node.Rotation = 30;
        t.RunSeconds(0.1);
        Assert.Equal(new Vector2(3, 2), rb.Position);
        Assert.Equal(30, rb.Rotation, 3);
        Assert.Equal(new Vector2(3, 2), rb.Node.Position2);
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

        for (int i = 1; i <= 30; i++)
        {
            pusher!.MovePosition(new Vector2(-2 + i * 0.05f, 0));
            t.World.Step();
        }

        Assert.Equal(-0.5f, pusher!.Position.X, 2);
        Assert.Equal(Vector2.Zero, pusher.Velocity);
        Assert.True(crate!.Position.X > 0.4f, $"crate at {crate.Position}");
    }

    [Fact]
    public void Moving_a_dynamic_node_teleports_its_body()
    {
        Rigidbody2D? rb = null;
        var t = new PhysicsTestScene(s => rb = Ball(s, "ball", Vector2.Zero).GetComponent<Rigidbody2D>());
        t.RunSeconds(0.5);
        rb!.Node.Position2 = new Vector2(10, 10);
        t.World.Step();
        Assert.Equal(10f, rb.Position.X, 3);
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
        Assert.Null(t.World.OverlapPoint(new Vector2(0, 5)));

        rb.Simulated = true;
        t.RunSeconds(0.5);
        Assert.True(rb.Node.Position2.Y < 4.5f);
    }
}
