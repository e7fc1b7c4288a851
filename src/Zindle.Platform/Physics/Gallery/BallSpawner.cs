/*
 * Turns a touch that has just begun into a new ball: Update maps the touch from screen to world
 * through the scene's camera and hands the point to Spawn, which builds the node. Spawned nodes
 * wait in a queue in creation order, so the front is the oldest when the count passes MaxBalls.
 * Balls made elsewhere never enter the queue and are not removed here.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Physics.Gallery;

/// <summary>Drops a ball wherever the pointer taps; the oldest go once there are too many.</summary>
public sealed class BallSpawner : Component
{
    private static readonly Color[] Palette =
    [
        Color.FromHex("#FF6B6B"), Color.FromHex("#FFD93D"), Color.FromHex("#6BCB77"),
        Color.FromHex("#4D96FF"), Color.FromHex("#C77DFF"), Color.FromHex("#FF9F45"),
    ];

    private readonly Queue<Node> spawned = new();
    private readonly Random random = new(11);

    public int MaxBalls { get; set; } = 150;

    protected internal override void Update(float dt)
    {
        var camera = Scene.FindComponent<Camera2D>();
        if (camera == null) return;
        foreach (var touch in Host.Input.Touches)
            if (touch.Phase == TouchPhase.Began) Spawn(camera.ScreenToWorld(touch.Position));
    }

    /// <summary>Adds a ball at a world point.</summary>
    public Node Spawn(Vector2 at)
    {
        var ball = Scene.CreateNode("Ball");
        ball.LocalPosition2 = at;
        // The radius runs from 0.22 up to just under 0.50.
        ball.AddComponent<CircleCollider2D>().Radius = 0.22f + (float)random.NextDouble() * 0.28f;
        ball.GetComponent<CircleCollider2D>()!.Bounciness = 0.35f;
        var rb = ball.AddComponent<Rigidbody2D>();
        rb.Mass = 1;
        rb.Interpolation = RigidbodyInterpolation2D.Interpolate;
        ball.AddComponent<ShapeView>().Fill = Palette[random.Next(Palette.Length)];
        // Queued before the trim, so the count includes this ball.
        spawned.Enqueue(ball);
        while (spawned.Count > MaxBalls) spawned.Dequeue().Destroy();
        return ball;
    }
}
