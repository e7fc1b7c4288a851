using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.PennyPusher;

/// <summary>
/// An answer's coin waiting at the top of the machine: it rises a little and glows while its answer
/// is pointed at, and lets go of the coin (leaving it a fainter halo) once the coin falls.
/// </summary>
public sealed class SlotCoin : Component
{
    /// <summary>How far the coin rises when its answer is pointed at, in world units.</summary>
    public float liftHeight = 0.28f;
    /// <summary>Share of the remaining way covered per second.</summary>
    public float liftSpeed = 12f;
    /// <summary>A halo behind the coin, shown while it is lifted. Optional.</summary>
    public SpriteRenderer? glow;
    /// <summary>The halo's strength while the coin falls.</summary>
    public float fallingGlow = 0.55f;

    private Rigidbody2D? body;
    private Vector2 rest;
    private bool lifted;
    private float amount;

    public bool IsLifted => lifted;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
        rest = Node.LocalPosition2;
        Glow(0);
    }

    public void Lift(bool on) => lifted = on;

    protected override void Update(float dt)
    {
        if (body is { BodyType: RigidbodyType2D.Dynamic })
        {
            // A falling coin keeps a soft halo, so the eye can follow it through the pins.
            Glow(fallingGlow);
            Enabled = false;
            return;
        }
        float goal = lifted ? 1 : 0;
        amount += (goal - amount) * Math.Clamp(liftSpeed * dt, 0, 1);
        Node.LocalPosition2 = rest + new Vector2(0, liftHeight * amount);
        Glow(amount);
    }

    private void Glow(float a)
    {
        if (glow != null) glow.Tint = glow.Tint with { A = (byte)(255 * Math.Clamp(a, 0, 1)) };
    }
}
