/*
 * Checks point queries and collider bounds against shapes whose extent can be worked out by hand.
 * The queries run straight after the scene is built or changed, with no frame or step in between,
 * so they also show that the world takes up new places and sizes at query time. When several
 * colliders cover a point, sorting order decides first and then z, with the smaller z on top.
 */
using System.Numerics;
using Zindle.Platform.Physics;
using static Zindle.Platform.Tests.Physics.PhysicsTestScene;

namespace Zindle.Platform.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void OverlapPoint_finds_the_top_collider_and_nothing_in_empty_space()
    {
        var t = new PhysicsTestScene(s =>
        {
            Box(s, "Back", Vector2.Zero, new Vector2(4, 4));
            // The mole shares its z with Back, so its sorting order of 2 is what puts it on top.
            var mole = Box(s, "Mole", Vector2.Zero, new Vector2(1, 1));
            mole.SortingOrder = 2;
            var near = Box(s, "Near", new Vector2(1.5f, 0), new Vector2(1, 1));
            // Near, Back and Far overlap around x = 1.5 with z of -1, 0 and 3, which is the order
            // expected from them below.
            near.LocalPosition = new Vector3(1.5f, 0, -1);
            Box(s, "Far", new Vector2(1.5f, 0), new Vector2(1, 1)).LocalPosition = new Vector3(1.5f, 0, 3);
            var edge = s.CreateNode("Edge").AddComponent<EdgeCollider2D>();
            edge.Points = [new(-5, 0), new(5, 0)];
        });

        Assert.Equal("Mole", t.World.OverlapPoint(new Vector2(0.2f, 0.2f))?.Node.Name);
        Assert.Equal("Near", t.World.OverlapPoint(new Vector2(1.5f, 0.2f))?.Node.Name);
        Assert.Equal("Back", t.World.OverlapPoint(new Vector2(-1.5f, 1.5f))?.Node.Name);
        // The point (4, 0) lies exactly on the edge collider's line and still finds nothing: an
        // edge has no inside.
        Assert.Null(t.World.OverlapPoint(new Vector2(4, 0)));
        Assert.Equal(["Mole", "Back"], t.World.OverlapPointAll(new Vector2(0, 0.2f)).Select(c => c.Node.Name));
        Assert.Equal(["Near", "Back", "Far"], t.World.OverlapPointAll(new Vector2(1.6f, 0.1f)).Select(c => c.Node.Name));
    }

    [Fact]
    public void Point_tests_follow_rotation_scale_and_offset_and_include_triggers()
    {
        CircleCollider2D? circle = null;
        var t = new PhysicsTestScene(s =>
        {
            var bar = Box(s, "Bar", new Vector2(10, 0), new Vector2(4, 0.5f));
            // Turned by 90 degrees, the 4 by 0.5 bar is 0.5 wide and 4 tall. It reaches y = 2, so
            // 1.8 is inside, while x = 11.8 is far outside its half width of 0.25.
            bar.LocalRotation = 90;
            var n = s.CreateNode("Ring");
            n.LocalPosition2 = new Vector2(-10, 0);
            n.LocalScale = new Vector2(2, 2);
            circle = n.AddComponent<CircleCollider2D>();
            circle.Radius = 0.5f;
            // The node's scale applies to offset and radius alike: the centre is at -10 + 2 * 1 =
            // -8 and the radius is 2 * 0.5 = 1, so the ring spans -9 to -7 and leaves out its own
            // node's place.
            circle.Offset = new Vector2(1, 0);
            circle.IsTrigger = true;
        });

        Assert.Equal("Bar", t.World.OverlapPoint(new Vector2(10, 1.8f))?.Node.Name);
        Assert.Null(t.World.OverlapPoint(new Vector2(11.8f, 0)));
        Assert.Equal("Ring", t.World.OverlapPoint(new Vector2(-8.1f, 0))?.Node.Name);
        Assert.Null(t.World.OverlapPoint(new Vector2(-10.1f, 0)));

        // The scaled radius becomes 2.2 and the ring reaches -10.2, so the point that was missed
        // before is now inside.
        circle!.Radius = 1.1f;
        Assert.Equal("Ring", t.World.OverlapPoint(new Vector2(-10.1f, 0))?.Node.Name);
    }

    [Fact]
    public void Bounds_cover_the_shape_in_world_space()
    {
        BoxCollider2D? box = null;
        CircleCollider2D? circle = null;
        EdgeCollider2D? edge = null;
        _ = new PhysicsTestScene(s =>
        {
            var b = s.CreateNode("Box");
            b.LocalPosition2 = new Vector2(1, 2);
            // The turn swaps the sides: 4 by 2 around (1, 2) becomes 2 wide and 4 tall, from (0,
            // 0) to (2, 4).
            b.LocalRotation = 90;
            box = b.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(4, 2);
            var c = s.CreateNode("Circle");
            // A circle stays round under uneven scale: the larger factor, 3, counts for both axes,
            // and the bounds are square.
            c.LocalScale = new Vector2(1, 3);
            circle = c.AddComponent<CircleCollider2D>();
            edge = s.CreateNode("Edge").AddComponent<EdgeCollider2D>();
            edge.Points = [new(-1, 0), new(2, 1), new(3, -2)];
        });

        AssertRect(-0f, 0f, 2f, 4f, box!.Bounds);
        AssertRect(-1.5f, -1.5f, 1.5f, 1.5f, circle!.Bounds);
        AssertRect(-1f, -2f, 3f, 1f, edge!.Bounds);
    }

    private static void AssertRect(float x0, float y0, float x1, float y1, global::Zindle.Platform.Graphics.RectF r)
    {
        Assert.Equal(x0, r.X, 3);
        Assert.Equal(y0, r.Y, 3);
        Assert.Equal(x1, r.XMax, 3);
        Assert.Equal(y1, r.YMax, 3);
    }

    [Fact]
    public void A_moved_static_collider_is_found_at_its_new_place()
    {
        var t = new PhysicsTestScene(s => Box(s, "Mole", Vector2.Zero, Vector2.One));
        Assert.NotNull(t.World.OverlapPoint(Vector2.Zero));
        t.Scene.Find("Mole")!.LocalPosition2 = new Vector2(5, 5);
        // No step has run since the move, so the query itself must notice that the static
        // collider's node has changed.
        Assert.Null(t.World.OverlapPoint(Vector2.Zero));
        Assert.NotNull(t.World.OverlapPoint(new Vector2(5, 5)));
    }
}
