using Zindle.Platform.Audio;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>The castle's sounds, played on its animation's cues: the knights' swords and the fireworks.</summary>
public sealed class CastleHandler : Component
{
    public AudioClip? swordSound;
    public AudioClip? fireworksSound;
    public float castleVolume = 1.0f;

    private AudioSource? audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    public void PlaySwordSound()
    {
        if (swordSound != null) audioSource?.PlayOneShot(swordSound, castleVolume);
    }

    public void PlayFireworksSound()
    {
        if (fireworksSound != null) audioSource?.PlayOneShot(fireworksSound, castleVolume);
    }
}
