using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>
/// The ogre at the castle gate: whatever bumps into him stops the camera and makes him swing his
/// club; a boulder he stops dead, grumbles at a second later, and bats back when the club comes
/// round (<see cref="CollisionReactionEvent"/>, cued by his animation).
/// </summary>
public sealed class OgreHandler : Component, ICollisionEnter2D
{
    public static class Constants
    {
        public const float delayOnSounds = 1.0f;
        public const string hitTrigger = "Hit";
    }

    public AudioClip? ogreSound;
    public float ogreVolume = 1.0f;

    private ProjectileHandler? otherObject;
    private Animator? anim;
    private AudioSource? audioSource;

    /// <summary>The boulder he caught, if any.</summary>
    public ProjectileHandler? Caught => otherObject;

    protected override void Awake()
    {
        anim = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>();
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (Scene.FindComponent<ProjectileFollow>() is { } follow) follow.Enabled = false;
        anim?.SetTrigger(Constants.hitTrigger);
        if (collision.Name != ProjectileHandler.Constants.objectName) return;
        otherObject = collision.Node.GetComponent<ProjectileHandler>() ?? collision.Rigidbody?.Node.GetComponent<ProjectileHandler>();
        otherObject?.FreezeProjectile();
        Schedule(Constants.delayOnSounds, () =>
        {
            if (ogreSound != null) audioSource?.PlayOneShot(ogreSound, ogreVolume);
        });
    }

    /// <summary>The club's swing, at its moment in the ogre's animation.</summary>
    public void CollisionReactionEvent()
    {
        if (otherObject is { IsDestroyed: false } boulder) boulder.HitByClub();
    }
}
