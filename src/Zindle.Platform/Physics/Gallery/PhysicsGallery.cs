/*
 * Builds the demo scene in one pass: camera, edge bowl, tilted shelves, kinematic paddle, trigger
 * zone, coin shower, balls, crates, then the spawner, snow, caption and overlay. The parts work
 * together through the zone, whose Triggered event starts the coins and whose counts the caption
 * reads. ShapeView and TriggerZoneLight look for a collider on their own node, so the collider is
 * added first wherever they are used.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Physics.Gallery;

/// <summary>
/// A look at the physics and particles: balls and crates tumble into an edge bowl past a spinning
/// paddle, a trigger zone lights up (and showers coins) as things fall through, snow drifts over it
/// all, the collider outlines are on (F3), and a tap drops another ball.
/// </summary>
public static class PhysicsGallery
{
    [SceneBuilder("PhysicsGallery")]
    public static void Build(Scene s)
    {
        var camera = s.CreateNode("Main Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 5;
        camera.Background = Color.FromHex("#162033");

        var floor = s.CreateNode("GroundLevel");
        var edge = floor.AddComponent<EdgeCollider2D>();
        // An open chain from the left rim to the right one, with a flat bottom at y = -4.3; the
        // top stays open so balls can drop in.
        edge.Points = [new(-8.6f, 2.5f), new(-8.2f, -3.2f), new(-3.5f, -4.3f), new(3.5f, -4.3f), new(8.2f, -3.2f), new(8.6f, 2.5f)];
        edge.Friction = 0.6f;
        floor.AddComponent<ShapeView>().Fill = Color.FromHex("#8FA3BF");

        Shelf(s, "LeftShelf", new Vector2(-5.2f, 0.6f), -14f);
        Shelf(s, "RightShelf", new Vector2(5.4f, 1.4f), 12f);

        var paddle = s.CreateNode("Paddle");
        paddle.LocalPosition2 = new Vector2(-1.2f, -1.0f);
        paddle.AddComponent<BoxCollider2D>().Size = new Vector2(2.6f, 0.25f);
        var paddleBody = paddle.AddComponent<Rigidbody2D>();
        // Kinematic, so gravity is not applied to it and it turns through the rotation targets
        // SpinningPaddle sets.
        paddleBody.BodyType = RigidbodyType2D.Kinematic;
        // Negative is clockwise; at 75 degrees per second a full turn takes 4.8 seconds.
        paddle.AddComponent<SpinningPaddle>().Speed = -75;
        paddle.AddComponent<ShapeView>().Fill = Color.FromHex("#5DD3C0");

        var zoneNode = s.CreateNode("TriggerZone");
        zoneNode.LocalPosition2 = new Vector2(1.4f, -2.7f);
        var zoneBox = zoneNode.AddComponent<BoxCollider2D>();
        zoneBox.Size = new Vector2(3.2f, 1.6f);
        zoneBox.IsTrigger = true;
        var zone = zoneNode.AddComponent<TriggerZoneLight>();

        var coins = s.CreateNode("CoinShower");
        coins.LocalPosition2 = new Vector2(1.4f, 5.6f);
        coins.SortingOrder = 5;
        var shower = ParticlePresets.CoinShower(coins.AddComponent<ParticleEmitter>(), seconds: 0.6f, areaWidth: 3.5f);
        zone.Triggered += _ =>
        {
            // Entries during a running shower do not restart it.
            if (!shower.IsPlaying) shower.Play();
        };

        // The fixed seed gives the same run of radii on each build.
        var random = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            var ball = s.CreateNode("Ball");
            // Steps right by 0.55 while the height cycles through three levels: ball 0 starts at
            // (-7.5, 3.2), ball 13 at (-0.35, 3.9).
            ball.LocalPosition2 = new Vector2(-7.5f + i * 0.55f, 3.2f + (i % 3) * 0.7f);
            var c = ball.AddComponent<CircleCollider2D>();
            c.Radius = 0.25f + (float)random.NextDouble() * 0.25f;
            c.Bounciness = 0.3f;
            ball.AddComponent<Rigidbody2D>().Interpolation = RigidbodyInterpolation2D.Interpolate;
            ball.AddComponent<ShapeView>().Fill = Color.Lerp(Color.FromHex("#FF6B6B"), Color.FromHex("#FFD93D"), i / 13f);
        }
        for (int i = 0; i < 9; i++)
        {
            var crate = s.CreateNode("Crate");
            // Column is i % 3 and row is i / 3, so crate 4 sits at (5.1, -2.75). With sides of 0.8
            // the grid leaves gaps of 0.1 across and 0.05 upwards.
            crate.LocalPosition2 = new Vector2(4.2f + (i % 3) * 0.9f, -3.6f + (i / 3) * 0.85f);
            crate.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
            var rb = crate.AddComponent<Rigidbody2D>();
            rb.Mass = 2;
            rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
            crate.AddComponent<ShapeView>().Fill = Color.FromHex("#C98B4F");
        }

        s.CreateNode("Spawner").AddComponent<BallSpawner>();

        var snow = s.CreateNode("Snow");
        snow.SortingOrder = 20;
        ParticlePresets.Snowfall(snow.AddComponent<ParticleEmitter>(), ParticleSpace.Screen, density: 0.8f);

        s.CreateNode("Caption").AddComponent<GalleryCaption>().Zone = zone;
        s.CreateNode("Overlay").AddComponent<PhysicsDebugOverlay>().Visible = true;
    }

    /// <summary>
    /// No rigid body is added, so the world gives the collider a static body of its own. Positive
    /// degrees turn counter-clockwise, which makes the left shelf at -14 and the right one at 12
    /// both slope down towards the middle.
    /// </summary>
    private static void Shelf(Scene s, string name, Vector2 at, float degrees)
    {
        var shelf = s.CreateNode(name);
        shelf.LocalPosition2 = at;
        shelf.LocalRotation = degrees;
        shelf.AddComponent<BoxCollider2D>().Size = new Vector2(3.4f, 0.3f);
        shelf.AddComponent<ShapeView>().Fill = Color.FromHex("#6C7FA0");
    }
}
