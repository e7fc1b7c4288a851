using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Input;
using Zindle.Platform.Physics;
using static Zindle.Platform.Tests.Physics.PhysicsTestScene;

namespace Zindle.Platform.Tests.Physics;

public class DebugOverlayTests
{
    [Fact]
    public void F3_toggles_outlines_of_enabled_colliders_at_their_screen_place()
    {
        var t = new PhysicsTestScene(s =>
        {
            s.CreateNode("Camera").AddComponent<Camera2D>().OrthographicSize = 5;
            Ball(s, "Ball", new Vector2(2, 0), radius: 1).GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic;
            Box(s, "Hidden", Vector2.Zero, Vector2.One).GetComponent<BoxCollider2D>()!.Enabled = false;
        });
        PhysicsDebugOverlay.Install(t.Host);
        var backend = (HeadlessBackend)t.Host.Backend;
        IReadOnlyList<DrawCommand> Frame() { t.Host.RunFrame(); return backend.Recorder.LastFrame; }

        Assert.DoesNotContain(Frame(), c => c.Kind == DrawKind.Outline);

        backend.ScriptedInput.Key(Key.F3);
        var frame = Frame();
        // 720 px tall for 10 units: 72 px a unit; (2, 0) lands 144 px right of the centre.
        var ring = Assert.Single(frame, c => c.Kind == DrawKind.Outline);
        Assert.Equal(new RectF(640 + 144 - 72, 360 - 72, 144, 144), ring.Bounds);
        // The ball's spoke only: the disabled box draws no sides.
        Assert.Single(frame, c => c.Kind == DrawKind.Line);

        backend.ScriptedInput.Key(Key.F3);
        Assert.DoesNotContain(Frame(), c => c.Kind == DrawKind.Outline);
    }
}
