/*
 * Checks how world units turn into window pixels and in what order sprites are drawn. The tests
 * build a scene through the TestHost callback, which has run by the time the constructor returns,
 * so the captured camera or sprite can be used straight after it. The sprite tests then give the
 * sprites their textures, run one frame and read the recorded draw commands rather than pixels.
 * SpriteHost sets up a camera and one textured sprite, and lets the caller adjust that sprite
 * before the frame runs.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;

namespace Zindle.Platform.Tests.Graphics;

public class CameraAndSpriteTests
{
    [Theory]
    [InlineData(640, 360, 2, 1)]    // the centre of the window is the camera's position
    [InlineData(0, 0, -6.888889f, 6)]
    [InlineData(1280, 720, 10.888889f, -4)]
    [InlineData(640, 288, 2, 2)]    // up the screen is up the world
    public void Screen_points_map_to_the_world_around_the_camera(float sx, float sy, float wx, float wy)
    {
        Camera2D camera = null!;
        var t = new TestHost(s =>
        {
            camera = s.CreateNode("cam").AddComponent<Camera2D>();
            camera.Node.LocalPosition = new Vector3(2, 1, 0);
        });
        Assert.Equal(72, camera.PixelsPerUnit);
        // The camera stands at (2, 1) in the middle of a 1280 x 720 window. Point (0, 0) is 640 /
        // 72 = 8.889 units to its left and 360 / 72 = 5 above it, which gives (-6.889, 6).
        var world = camera.ScreenToWorld(new Vector2(sx, sy));
        Assert.Equal(wx, world.X, 3);
        Assert.Equal(wy, world.Y, 3);
        var back = camera.WorldToScreen(world);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
    }

    private static (TestHost, SpriteRenderer) SpriteHost(Action<SpriteRenderer> setup)
    {
        SpriteRenderer sprite = null!;
        var t = new TestHost(s =>
        {
            s.CreateNode("cam").AddComponent<Camera2D>();
            sprite = s.CreateNode("hero").AddComponent<SpriteRenderer>();
        });
        var texture = t.Host.Renderer.CreateTexture(100, 50, new byte[100 * 50 * 4]);
        sprite.Sprite = new Sprite(texture, new RectF(0, 0, 100, 50), new Vector2(2, 1), new Vector2(0.5f, 0));
        setup(sprite);
        t.Host.RunFrame();
        return (t, sprite);
    }

    [Fact]
    public void A_sprite_is_drawn_at_its_pivot_with_rotation_flip_and_tint()
    {
        var (t, sprite) = SpriteHost(s =>
        {
            s.Node.LocalPosition = new Vector3(1, 1, 0);
            s.Node.LocalRotation = 90;
            s.FlipX = true;
            s.Tint = Color.Red;
        });
        var cmd = Assert.Single(t.Backend.Recorder.LastFrame, c => c.Kind == DrawKind.Texture);
        // The bounds start at the pivot's screen point, not at the sprite's top left: x = 640 +
        // 72, y = 360 - 72. The size is 2 x 1 units at 72 pixels each.
        Assert.Equal(new RectF(712, 288, 144, 72), cmd.Bounds);      // pivot (bottom centre) at world (1,1)
        // The origin is measured from the top, so a pivot of 0 in height lies the full 72 pixels
        // down.
        Assert.Equal(new Vector2(72, 72), cmd.Origin);
        Assert.Equal(-90, cmd.Rotation);                              // counter-clockwise in the world
        Assert.Equal(-100, cmd.Source.Width);                         // flipped
        Assert.Equal(Color.Red, cmd.Color);
        // Turned a quarter, the sprite stands to the left of its pivot.
        var r = sprite.ScreenRect!.Value;
        // Around the pivot the unturned sprite spans x -72 to 72 and y -72 to 0. The turn makes
        // that x -72 to 0 and y -72 to 72, so the left edge is 712 - 72 and the top 288 - 72.
        Assert.Equal(640, r.X, 2);
        Assert.Equal(216, r.Y, 2);
        Assert.Equal(72, r.Width, 2);
        Assert.Equal(144, r.Height, 2);
    }

    [Fact]
    public void Sprites_draw_by_sorting_order_then_far_to_near()
    {
        var order = new List<string>();
        var t = new TestHost(s =>
        {
            s.CreateNode("cam").AddComponent<Camera2D>();
            // Nodes are created in an order unlike the expected one, so creation order alone
            // cannot pass. A larger z is farther away.
            foreach (var (name, sorting, z) in new[] { ("front", 1, 0f), ("far", 0, 5f), ("near", 0, -5f), ("mid", 0, 0f) })
            {
                var n = s.CreateNode(name);
                n.LocalPosition = new Vector3(0, 0, z);
                n.SortingOrder = sorting;
                n.AddComponent<SpriteRenderer>();
            }
        });
        var byTexture = new Dictionary<Texture, string>();
        foreach (var sr in t.Host.Active.FindComponents<SpriteRenderer>())
        {
            // A texture per sprite lets a draw command be traced back to its node's name.
            var tex = t.Host.Renderer.CreateTexture(1, 1, new byte[4]);
            byTexture[tex] = sr.Node.Name;
            sr.Sprite = Sprite.FromTexture(tex);
        }
        t.Host.RunFrame();
        order.AddRange(t.Backend.Recorder.LastFrame.Where(c => c.Kind == DrawKind.Texture).Select(c => byTexture[c.Texture!]));
        Assert.Equal(["far", "mid", "near", "front"], order);
    }
}
