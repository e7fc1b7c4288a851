/*
 * Checks the collider outlines that F3 switches on by reading the draw commands recorded for a
 * frame, so no pixels are compared. One test installs the overlay on a bare host and compares the
 * place of a single outline. The other goes through GameRunner, whose overlay lives on across
 * scene loads and must not draw a second time over one that a scene brings. In both, a key is
 * scripted first, and the next frame handles it and records the result.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Input;
using Zindle.Platform.Device;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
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
            // Kinematic, so that gravity does not shift the ball during the first frame and the
            // bounds below can be compared exactly.
            Ball(s, "Ball", new Vector2(2, 0), radius: 1).GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic;
            Box(s, "Hidden", Vector2.Zero, Vector2.One).GetComponent<BoxCollider2D>()!.Enabled = false;
        });
        PhysicsDebugOverlay.Install(t.Host);
        var backend = (HeadlessBackend)t.Host.Backend;
        // Each call advances the game by one frame, so calling it again is also what lets a
        // scripted key take effect.
        IReadOnlyList<DrawCommand> Frame() { t.Host.RunFrame(); return backend.Recorder.LastFrame; }

        Assert.DoesNotContain(Frame(), c => c.Kind == DrawKind.Outline);

        backend.ScriptedInput.Key(Key.F3);
        var frame = Frame();
        // 720 px tall for 10 units: 72 px a unit; (2, 0) lands 144 px right of the centre.
        var ring = Assert.Single(frame, c => c.Kind == DrawKind.Outline);
        // The centre is at 640 + 144 = 784 px across and 360 px down; taking off the 72 px radius
        // puts the corner at (712, 288), and the diameter is 144 px.
        Assert.Equal(new RectF(640 + 144 - 72, 360 - 72, 144, 144), ring.Bounds);
        // The ball's spoke only: the disabled box draws no sides.
        Assert.Single(frame, c => c.Kind == DrawKind.Line);

        backend.ScriptedInput.Key(Key.F3);
        Assert.DoesNotContain(Frame(), c => c.Kind == DrawKind.Outline);
    }

    [Fact]
    public void The_game_runner_gives_every_scene_F3_and_one_overlay_where_a_scene_brings_its_own()
    {
        string dir = Directory.CreateTempSubdirectory("zindle-overlay-").FullName;
        try
        {
            var options = LaunchOptions.Parse(["--headless", "--data-dir", Path.Combine(dir, "data")]);
            // Declared inside the try block, so the runner is disposed before the finally block
            // deletes the folder it was given for its data.
            using var runner = new GameRunner(options, new AppInfo("app.zindle.test", "Zindle", "1.0"));
            static void Build(Scene s, bool ownOverlay)
            {
                s.CreateNode("Camera").AddComponent<Camera2D>().OrthographicSize = 5;
                Ball(s, "Ball", Vector2.Zero);
                if (ownOverlay) s.CreateNode("Overlay").AddComponent<PhysicsDebugOverlay>();
            }
            runner.Host.Register("Plain", s => Build(s, false));
            runner.Host.Register("OwnOverlay", s => Build(s, true));
            var backend = (HeadlessBackend)runner.Backend;
            // F3 toggles, so the expected counts depend on the presses before them as well as on
            // the current call.
            int Rings(bool pressF3)
            {
                if (pressF3) backend.ScriptedInput.Key(Key.F3);
                runner.Host.RunFrame();
                return backend.Recorder.LastFrame.Count(c => c.Kind == DrawKind.Outline);
            }

            runner.Host.LoadSceneNow("Plain");
            Assert.Equal(0, Rings(pressF3: false));
            Assert.Equal(1, Rings(pressF3: true));

            runner.Host.LoadSceneNow("OwnOverlay");
            Assert.Equal(0, Rings(pressF3: false)); // the kept overlay stands aside, the scene's own is off
            Assert.Equal(1, Rings(pressF3: true));  // F3 reaches the scene's own: one ring, not two
            Assert.Equal(0, Rings(pressF3: true));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
