/*
 * Plays a clip for each counted collision through an audio source that Start adds to the node.
 */
using Zindle.Platform.Audio;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>A prop that cries out when something other than the ground hits it, up to <see cref="maximumNumberOfScreams"/> times.</summary>
public sealed class CollisionAudioHandler : Component, ICollisionEnter2D
{
    public AudioClip? collisionSound;
    public float collisionVolume = 1.0f;
    public int maximumNumberOfScreams = 1;

    private AudioSource? audioSource;
    private int currentNumberOfScreams;

    public int CurrentNumberOfScreams => currentNumberOfScreams;

    protected override void Start() => audioSource = Node.AddComponent<AudioSource>();

    public void OnCollisionEnter2D(Collision2D collision)
    {
        // With a maximum of 1, the first hit passes at count 0 and the second stops at 1; ground
        // contacts use up nothing.
        if (collision.Name == PassiveKnightHandler.Constants.groundName || currentNumberOfScreams >= maximumNumberOfScreams) return;
        PlayBearSound();
        // Grows even when no clip is set, so a silent hit still uses up a scream.
        currentNumberOfScreams++;
    }

    /// <summary>
    /// A direct call neither checks the limit nor adds to the count.
    /// </summary>
    public void PlayBearSound()
    {
        if (collisionSound != null) audioSource?.PlayOneShot(collisionSound, collisionVolume);
    }
}
