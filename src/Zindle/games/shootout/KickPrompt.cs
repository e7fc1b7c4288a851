using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Shootout;

/// <summary>A ring that pulses around the ball while it can be kicked, so the player knows it is ready.</summary>
public sealed class KickPrompt : Component
{
    public ShootoutBallHandler? ball;
    public float period = 0.9f;

    private SpriteRenderer? sprite;

    protected override void Awake() => sprite = GetComponent<SpriteRenderer>();

    protected override void LateUpdate(float dt)
    {
        if (sprite == null) return;
        if (ball is not { IsKickable: true })
        {
            sprite.Tint = sprite.Tint with { A = 0 };
            return;
        }
        float k = (float)(Clock.Time % period) / period;
        Node.LocalScale = new Vector2(1 + 0.35f * k);
        sprite.Tint = sprite.Tint with { A = (byte)(230 * (1 - k)) };
    }
}
