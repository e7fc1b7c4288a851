/*
 * Feeds the physics bad or extreme values and checks that each is refused by an exception, stopped
 * with a warning, or accepted without effect. Every test builds its bodies in a PhysicsTestScene
 * and then looks at both the value and the simulation.
 */
using System.Numerics;
using Zindle.Platform.Physics;
using static Zindle.Platform.Tests.Physics.PhysicsTestScene;

namespace Zindle.Platform.Tests.Physics;

public class BadInputTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_mass_that_is_not_positive_is_refused_at_once_and_the_old_mass_stays(float mass)
    {
        Rigidbody2D? rb = null;
        _ = new PhysicsTestScene(s => rb = Ball(s, "coin", Vector2.Zero, mass: 4).GetComponent<Rigidbody2D>());

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rb!.Mass = mass);

        Assert.Contains("mass", e.Message);
        Assert.Contains("coin", e.Message);
        Assert.Equal(4f, rb!.Mass);
        // An impulse of 4 on mass 4 gives a speed of 1, which shows that the solver still uses the
        // old mass and not just that the property returns it.
        rb.AddImpulse(new Vector2(4, 0));
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_body_far_beyond_the_world_bound_is_stopped_and_reported_once()
    {
        Rigidbody2D? rb = null;
        var warnings = new List<string>();
        var t = new PhysicsTestScene(s =>
        {
            rb = Ball(s, "ZindleProfectile", Vector2.Zero).GetComponent<Rigidbody2D>()!;
            rb.GravityScale = 0;
            rb.Velocity = new Vector2(100, 0);
        });
        t.World.WorldBound = 50;
        t.World.Warning += warnings.Add;

        t.RunSeconds(1);
        Assert.False(rb!.Simulated);
        float stoppedAt = rb.Node.Position2.X;
        // At 100 m/s and 50 steps a second the body moves 2 m a step, so it is caught within a
        // step or so of passing 50.
        Assert.InRange(stoppedAt, 50, 53);

        // The body is still outside the bound, so it is stopped again, but the list must not gain
        // a second warning.
        rb.Simulated = true;
        t.RunSeconds(1);

        Assert.Single(warnings);
        Assert.Contains("ZindleProfectile", warnings[0]);
        Assert.False(rb.Simulated);
    }

    [Fact]
    public void Degenerate_shapes_are_accepted_without_taking_part()
    {
        var t = new PhysicsTestScene(s =>
        {
            Box(s, "Flat", Vector2.Zero, new Vector2(0, 1));
            s.CreateNode("Dot").AddComponent<CircleCollider2D>().Radius = 0;
            var e = s.CreateNode("Point").AddComponent<EdgeCollider2D>();
            e.Points = [new(1, 1), new(1, 1)];
        });
        t.RunSeconds(0.1);
        // Both the box without width and the circle without radius lie on this point, yet neither
        // is found.
        Assert.Null(t.World.OverlapPoint(Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Scene.Find("Dot")!.GetComponent<CircleCollider2D>()!.Radius = -1);
        // Two equal points are accepted above, but a single one is refused: an edge needs at least
        // two.
        Assert.Throws<ArgumentException>(() => t.Scene.Find("Point")!.GetComponent<EdgeCollider2D>()!.Points = [Vector2.Zero]);
    }
}
