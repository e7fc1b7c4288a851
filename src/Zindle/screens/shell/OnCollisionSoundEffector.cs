using Zindle.Platform.Audio;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>Plays a sound when something bumps into its object; never over itself, and once only if asked.</summary>
public sealed class OnCollisionSoundEffector : Component, ICollisionEnter2D
{
    public AudioClip? onCollisionSound;
    public bool onceOnly;
    private AudioSource? audioSource;
    private bool hasBeenPlayed;

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
        audioSource.PlayOnStart = false;
        audioSource.Clip = onCollisionSound;
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (audioSource == null) return;
        if ((onceOnly && hasBeenPlayed) || audioSource.IsPlaying) return;
        audioSource.Play();
        hasBeenPlayed = true;
    }
}
