/*
 * Plays the gallery scene headless for six seconds and then taps it, as a broad check that
 * physics, particles, input and drawing work together. The scene is found through the catalog by
 * name, and its state is read from the nodes, the physics world and the recorded draw commands.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Particles;
using Zindle.Platform.Physics;
using Zindle.Platform.Physics.Gallery;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Tests.Physics;

public class PhysicsGalleryTests
{
    [Fact]
    public void The_gallery_settles_in_its_bowl_lights_the_zone_and_drops_a_ball_where_tapped()
    {
        var backend = new HeadlessBackend(1280, 720);
        var host = new SceneHost(new ManualClock(), backend);
        SceneCatalog.RegisterAll(host, typeof(PhysicsGallery).Assembly);
        var scene = host.LoadSceneNow("PhysicsGallery");
        var zone = scene.FindComponent<TriggerZoneLight>()!;
        var world = PhysicsWorld2D.Of(scene);
        // One frame runs first, so that the zone is seen empty before anything has had time to
        // fall into it.
        host.RunFrame();
        Assert.Equal(0, zone.Inside);

        for (int i = 0; i < 60 * 6; i++) host.RunFrame();

        Assert.True(zone.Entered > 0, "something fell through the trigger zone");
        Assert.All(world.Rigidbodies, rb => Assert.InRange(rb.Position.Y, -4.4f, 6f));
        Assert.True(scene.Find("Snow")!.GetComponent<ParticleEmitter>()!.ParticleCount > 50);

        int balls = scene.AllNodes().Count(n => n.Name == "Ball");
        var camera = scene.FindComponent<Camera2D>()!;
        var tapAt = new Vector2(900, 150);
        backend.ScriptedInput.Tap(tapAt);
        host.RunFrame();
        Assert.Equal(balls + 1, scene.AllNodes().Count(n => n.Name == "Ball"));
        // The tap is in pixels and the query in world units, so the camera converts it. After a
        // single frame the new ball has hardly fallen and still covers the point.
        var top = world.OverlapPoint(camera.ScreenToWorld(tapAt));
        Assert.Equal("Ball", top?.Node.Name);
        Assert.Contains(backend.Recorder.LastFrame, c => c.Kind == DrawKind.Outline);
    }
}
