using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>
/// The target downfield. A boulder that comes down on it on the fly smashes it: the board tips
/// over in a burst of straw, and the castle celebrates while the camera turns to it. One that only
/// rolls into it after landing short does nothing.
/// </summary>
public sealed class TargetSmash : Component
{
    public static class Constants
    {
        public const string hitTrigger = "Hit";
        public const string celebrateTrigger = "Celebrate";
        /// <summary>From the smash to the camera turning to the castle, in seconds.</summary>
        public const float panDelayTime = 0.9f;
    }

    public ProjectileLanding? landing;
    public ParticleEmitter? straw;
    public Animator? castleAnimator;
    public CameraPan? cameraPan;
    public AudioClip? cheerSound;

    private bool smashed;

    public bool IsSmashed => smashed;

    /// <summary>Connected to the target zone's entry.</summary>
    public void Hit()
    {
        if (smashed || landing is { HasLanded: true }) return;
        smashed = true;
        GetComponent<Animator>()?.SetTrigger(Constants.hitTrigger);
        straw?.Play();
        castleAnimator?.SetTrigger(Constants.celebrateTrigger);
        if (cheerSound != null) GetComponent<AudioSource>()?.PlayOneShot(cheerSound, 0.8f);
        Schedule(Constants.panDelayTime, () => cameraPan?.Pan());
    }
}
