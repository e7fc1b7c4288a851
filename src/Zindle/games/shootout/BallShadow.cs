using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Shootout;

/// <summary>
/// The ball's shadow on the grass: under the ball on the spot, running up the pitch with it as it
/// flies (the ball's shrinking says how far it has gone), fading the higher the ball is.
/// </summary>
public sealed class BallShadow : Component
{
    public Node? ball;
    /// <summary>The ground under the ball on the spot and at the goal, in world y.</summary>
    public float spotGround = 1.62f;
    public float goalGround = 5.75f;
    /// <summary>The ball's scale when it reaches the goal, for how far it has gone.</summary>
    public float scaleAtGoal = 0.45f;
    /// <summary>The shadow's size against the ball's when the ball sits on the grass.</summary>
    public float spread = 1.05f;
    public byte opacity = 120;

    private SpriteRenderer? sprite;

    protected override void Awake() => sprite = GetComponent<SpriteRenderer>();

    protected override void LateUpdate(float dt)
    {
        if (ball == null || sprite == null) return;
        float s = ball.LossyScale.X;
        float travelled = Math.Clamp((1 - s) / (1 - scaleAtGoal), 0, 1);
        float ground = spotGround + (goalGround - spotGround) * travelled;
        var at = ball.Position2;
        float radius = 0.7f * s;
        float height = MathF.Max(0, at.Y - radius - ground);
        ground = MathF.Min(ground, at.Y - radius);
        Node.Position2 = new Vector2(at.X, ground);
        Node.LocalScale = new Vector2(s * spread * (1 + height * 0.08f));
        float fade = Math.Clamp(1 - height / 3.5f, 0, 1);
        sprite.Tint = sprite.Tint with { A = (byte)(opacity * fade) };
    }
}
