/*
 * Gives the physics tests a small world to work in: the constructor builds and loads the scene,
 * and the test then drives it by frames through the host or by single steps through the world. The
 * static helpers are called from the build callback to place colliders.
 */
using System.Numerics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Tests.Physics;

/// <summary>A headless host on the manual clock (60 frames a second) with one scene built by the test.</summary>
internal sealed class PhysicsTestScene
{
    public PhysicsTestScene(Action<Scene> build)
    {
        Clock = new ManualClock();
        Host = new SceneHost(Clock, new HeadlessBackend(1280, 720));
        Host.Register("Physics", build);
        // Runs the build callback before it returns, so variables that a test assigns there are
        // set once the constructor is done.
        Scene = Host.LoadSceneNow("Physics");
        World = PhysicsWorld2D.Of(Scene);
    }

    public ManualClock Clock { get; }
    public SceneHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld2D World { get; }

    public void RunSeconds(double seconds)
    {
        // Rounds to whole frames at the clock's current frame length: 0.25 s at 60 frames a second
        // is 15 frames.
        int frames = (int)Math.Round(seconds / Clock.FrameLength);
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    public static Node Ball(Scene s, string name, Vector2 at, float radius = 0.5f, float mass = 1f)
    {
        var n = s.CreateNode(name);
        n.LocalPosition2 = at;
        n.AddComponent<CircleCollider2D>().Radius = radius;
        n.AddComponent<Rigidbody2D>().Mass = mass;
        return n;
    }

    /// <summary>
    /// Adds no rigid body, so the box is static until the test adds one; Ball brings its own.
    /// </summary>
    public static Node Box(Scene s, string name, Vector2 at, Vector2 size)
    {
        var n = s.CreateNode(name);
        n.LocalPosition2 = at;
        n.AddComponent<BoxCollider2D>().Size = size;
        return n;
    }
}
