using System.Numerics;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.WhackAMole;

/// <summary>The mallet: it drops onto the point of each whack, bounces and fades away.</summary>
public sealed class MalletSwing : Component
{
    /// <summary>From the mallet's grip to the middle of its head when it lands, in world units.</summary>
    public Vector2 headFromGrip = new(-1.9f, 1.9f);
    public float raisedDegrees = -55f;
    public float swingTime = 0.08f;
    public float holdTime = 0.22f;
    public float fadeTime = 0.18f;
    public AudioClip? swingSound;

    private SpriteRenderer? sprite;
    private AudioSource? audioSource;
    private double startedAt = double.NegativeInfinity;

    protected override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        if (sprite != null) sprite.Tint = sprite.Tint with { A = 0 };
    }

    /// <summary>Brings the mallet's head down on <paramref name="at"/>, a world point.</summary>
    public void Swing(Vector2 at)
    {
        Node.LocalPosition2 = at - headFromGrip;
        startedAt = Clock.Time;
        if (swingSound != null) audioSource?.PlayOneShot(swingSound, 0.5f);
        Pose(0);
    }

    protected override void Update(float dt) => Pose((float)(Clock.Time - startedAt));

    private void Pose(float t)
    {
        if (sprite == null) return;
        float total = swingTime + holdTime + fadeTime;
        if (t < 0 || t > total)
        {
            sprite.Tint = sprite.Tint with { A = 0 };
            return;
        }
        float angle;
        if (t < swingTime) angle = raisedDegrees * (1 - EaseIn(t / swingTime));
        else
        {
            // A small bounce back off the mole, settling.
            float k = (t - swingTime) / (holdTime + fadeTime);
            angle = -12f * MathF.Sin(MathF.Min(1, k * 2.2f) * MathF.PI) * (1 - k);
        }
        Node.LocalRotation = angle;
        float alpha = t < swingTime + holdTime ? 1 : 1 - (t - swingTime - holdTime) / fadeTime;
        sprite.Tint = sprite.Tint with { A = (byte)(255 * Math.Clamp(alpha, 0, 1)) };
    }

    private static float EaseIn(float x) => x * x;
}
