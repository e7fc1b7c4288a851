using System.Numerics;
using Zindle.Platform.Audio;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Claw;

/// <summary>A falling plush toy (or the prize ticket) thumps and squashes a little where it lands, harder the faster it came.</summary>
public sealed class ToyBounce : Component, ICollisionEnter2D
{
    /// <summary>Impacts slower than this, in world units a second, make no sound.</summary>
    public float quietBelow = 1.2f;
    /// <summary>An impact at this speed or more plays at full volume.</summary>
    public float loudAt = 8f;
    public AudioClip? bounceSound;
    /// <summary>The picture that squashes, a child of the body so the collider keeps its shape.</summary>
    public Node? image;
    public float volume = 1f;

    private AudioSource? audioSource;
    private double lastAt = double.NegativeInfinity;
    private float squash;

    protected override void Awake() => audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();

    public void OnCollisionEnter2D(Collision2D collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed < quietBelow || Clock.Time - lastAt < 0.12) return;
        lastAt = Clock.Time;
        float k = Math.Clamp((speed - quietBelow) / (loudAt - quietBelow), 0, 1);
        if (bounceSound != null) audioSource?.PlayOneShot(bounceSound, volume * (0.35f + 0.65f * k));
        squash = MathF.Max(squash, 0.1f + 0.18f * k);
    }

    protected override void LateUpdate(float dt)
    {
        if (image == null) return;
        // The squash springs back within a fifth of a second.
        squash = MathF.Max(0, squash - dt * 1.2f);
        image.LocalScale = new Vector2(1 + squash, 1 - squash);
    }
}
