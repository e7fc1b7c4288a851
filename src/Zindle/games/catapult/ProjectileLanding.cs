using System.Numerics;
using Zindle.Platform.Audio;
using Zindle.Platform.Particles;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>
/// What the boulder does when it comes down: a crash and a puff of dust where it lands (smaller ones
/// for later bounces), a jolt of the camera, and the turf slowing it as it rolls.
/// </summary>
public sealed class ProjectileLanding : Component, ICollisionEnter2D, ICollisionExit2D
{
    public ParticleEmitter? dust;
    /// <summary>Puffs of air left behind in flight.</summary>
    public ParticleEmitter? trail;
    public CameraShake? shake;
    public AudioClip? landSound;
    public AudioClip? bumpSound;
    public float volume = 1.0f;
    /// <summary>Linear drag while the boulder rolls on the turf; in the air it has none, so its flight stays a true parabola.</summary>
    public float rollingDrag = 0.15f;
    /// <summary>A later bounce this fast or faster still throws up dust, in world units per second.</summary>
    public float bounceSpeed = 3f;

    /// <summary>The tumble it leaves the bucket with, in degrees per second (clockwise, as it flies right).</summary>
    public float spin = 420f;

    private bool landed;
    private bool spun;
    private Vector2? landingPoint;
    private AudioSource? audioSource;

    /// <summary>The boulder has touched the ground since its launch.</summary>
    public bool HasLanded => landed;

    /// <summary>Where its centre was when it first touched the ground.</summary>
    public Vector2? LandingPoint => landingPoint;

    /// <summary>Raised when it first touches the ground.</summary>
    public event Action<Vector2>? Landed;

    protected override void Start() => audioSource = Node.AddComponent<AudioSource>();

    protected override void Update(float dt)
    {
        bool flying = !landed && GetComponent<ProjectileHandler>() is { launched: true };
        if (flying && !spun && GetComponent<Rigidbody2D>() is { } body)
        {
            // Thrown from the bucket it tumbles forward, which it keeps when it lands and rolls on.
            spun = true;
            body.AngularVelocity = -spin;
        }
        if (trail == null) return;
        if (flying && !trail.IsPlaying) trail.Play();
        else if (!flying && trail.IsPlaying) trail.Stop();
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        float speed = collision.RelativeVelocity.Length();
        bool ground = collision.Name == PassiveKnightHandler.Constants.groundName;
        if (ground && GetComponent<Rigidbody2D>() is { } rolling) rolling.Drag = rollingDrag;
        if (ground && !landed)
        {
            landed = true;
            var body = GetComponent<Rigidbody2D>();
            // The body's own pose: the node is only brought up to date after the step.
            landingPoint = body?.Position ?? Node.Position2;
            Puff(collision.ContactPoint, 1);
            shake?.Shake();
            if (landSound != null) audioSource?.PlayOneShot(landSound, volume);
            Landed?.Invoke(landingPoint.Value);
            return;
        }
        if (speed < bounceSpeed) return;
        if (ground) Puff(collision.ContactPoint, 0.45f);
        if (bumpSound != null) audioSource?.PlayOneShot(bumpSound, volume * Math.Clamp(speed / 15f, 0.3f, 1f));
    }

    public void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.Name == PassiveKnightHandler.Constants.groundName && GetComponent<Rigidbody2D>() is { } body) body.Drag = 0;
    }

    private void Puff(Vector2 at, float amount)
    {
        if (dust == null) return;
        dust.Node.Position2 = at;
        dust.Emit(Math.Max(4, (int)(18 * amount)));
    }
}
