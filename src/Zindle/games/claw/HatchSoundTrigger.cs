/*
 * Plays the flap sound for each collider that enters the trigger on the same node, through an
 * audio source added and given its clip in Start.
 */
using Zindle.Platform.Audio;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Claw;

/// <summary>The prize hatch's mouth: whatever enters it slaps the flap.</summary>
public sealed class HatchSoundTrigger : Component, ITriggerEnter2D
{
    public AudioClip? hatchFlapSound;

    private AudioSource? audioSource;

    protected override void Start()
    {
        audioSource = Node.AddComponent<AudioSource>();
        audioSource.Clip = hatchFlapSound;
    }

    public void OnTriggerEnter2D(Collider2D other) => audioSource?.Play();
}
