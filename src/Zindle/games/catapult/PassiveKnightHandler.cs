using Zindle.Core;
using Zindle.Platform.Audio;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>
/// A knight who cries out when something hits him: one cry of his own (drawn once for the scene),
/// never again within 1.5 s of the last, three at most, and never for the ground.
/// </summary>
public sealed class PassiveKnightHandler : Component, ICollisionEnter2D
{
    public static class Constants
    {
        public const string groundName = "GroundLevel";
        public const float screamTime = 1.5f;
    }

    public AudioClip? knightSound1;
    public AudioClip? knightSound2;
    public AudioClip? knightSound3;
    public AudioClip? knightSound4;
    public AudioClip? knightSound5;
    public AudioClip? knightSound6;
    public float knightVolume = 1.0f;
    /// <summary>The draw of the cry; the app's shared generator unless set before the scene starts.</summary>
    public Random random = ZindleGeneral.SharedRandom;

    private AudioSource? audioSource;
    private AudioClip? randomSound;
    private bool isScreaming;
    private int currentNumberOfScreams;
    private int maximumNumberOfScreams = 3;

    public int CurrentNumberOfScreams => currentNumberOfScreams;
    public AudioClip? RandomSound => randomSound;

    /// <summary>Which of the six cries (1 to 6) a draw from 0 to 1 gives.</summary>
    public static int SoundFor(double v) => v < 0.17 ? 1 : v < 0.33 ? 2 : v < 0.5 ? 3 : v < 0.67 ? 4 : v < 0.83 ? 5 : 6;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    protected override void Start()
    {
        randomSound = SoundFor(random.NextDouble()) switch
        {
            1 => knightSound1,
            2 => knightSound2,
            3 => knightSound3,
            4 => knightSound4,
            5 => knightSound5,
            _ => knightSound6,
        };
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.Name == Constants.groundName || isScreaming || currentNumberOfScreams >= maximumNumberOfScreams) return;
        PlayKnightSound();
        currentNumberOfScreams++;
    }

    public void PlayKnightSound()
    {
        isScreaming = true;
        if (randomSound != null) audioSource?.PlayOneShot(randomSound, knightVolume);
        Schedule(Constants.screamTime, () => isScreaming = false);
    }
}
