using System.Collections;
using System.Numerics;
using Zindle.Platform.Audio;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Games.Catapult;

/// <summary>
/// The boulder: it rides on the arm's launcher until the launch swing is over, then flies as a
/// dynamic body; its collider wakes half a second later, clear of the catapult.
/// </summary>
public sealed class ProjectileHandler : Component
{
    public static class Constants
    {
        /// <summary>The name the scenery knows the projectile by.</summary>
        public const string objectName = "ZindleProfectile";
        public const float colliderDelayTime = 0.5f;
    }

    public Node? launcher;
    public bool readyToLaunch;
    public bool launched;
    /// <summary>Launch speed in world units per second; the arm adds the pull's share to it before the launch.</summary>
    public float velocity = 18.5f;
    /// <summary>Launch angle in degrees above the horizontal.</summary>
    public float angle = 45f;
    public float hitVelocity = 34f;
    public float hitAngle = 70f;
    public AudioClip? launchSound;
    public AudioClip? hitSound;
    public float soundVolume = 1.0f;

    private AudioSource? audioSource;
    private Rigidbody2D? body;
    private Collider2D? projectileCollider;
    private Coroutine? colliderWake;

    public Rigidbody2D? Body => body;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody2D>();
        projectileCollider = GetComponent<Collider2D>();
    }

    protected override void Start() => audioSource = Node.AddComponent<AudioSource>();

    protected override void Update(float dt)
    {
        if (!readyToLaunch)
        {
            if (launcher != null) Node.Position2 = launcher.Position2;
        }
        else if (!launched) Launch();
    }

    public void Launch()
    {
        launched = true;
        if (body != null)
        {
            body.BodyType = RigidbodyType2D.Dynamic;
            body.Velocity = VelocityVector();
        }
        ActivateColliderInSeconds(Constants.colliderDelayTime);
        if (launchSound != null) audioSource?.PlayOneShot(launchSound, soundVolume);
    }

    public void ActivateColliderInSeconds(float time)
    {
        StopCoroutine(colliderWake);
        colliderWake = StartCoroutine(ColliderAfter(time));
    }

    private IEnumerator ColliderAfter(float time)
    {
        yield return new WaitForSeconds(time);
        colliderWake = null;
        if (projectileCollider != null) projectileCollider.Enabled = true;
    }

    public void ResetProjectileState()
    {
        readyToLaunch = false;
        launched = false;
        // A collider still waiting to wake would wake on a boulder back on the arm.
        StopCoroutine(colliderWake);
        colliderWake = null;
        if (projectileCollider != null) projectileCollider.Enabled = false;
        if (body != null) body.BodyType = RigidbodyType2D.Kinematic;
    }

    public Vector2 VelocityVector()
    {
        float rad = angle * MathF.PI / 180f;
        return new Vector2(velocity * MathF.Cos(rad), velocity * MathF.Sin(rad));
    }

    public void FreezeProjectile()
    {
        if (body == null) return;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0;
    }

    /// <summary>The ogre's club sends the boulder up and back towards the catapult.</summary>
    public void HitByClub()
    {
        velocity = hitVelocity;
        angle = -hitAngle;
        float rad = angle * MathF.PI / 180f;
        if (body != null) body.Velocity = new Vector2(-velocity * MathF.Cos(rad), -velocity * MathF.Sin(rad));
        if (hitSound != null) audioSource?.PlayOneShot(hitSound, soundVolume);
    }
}
