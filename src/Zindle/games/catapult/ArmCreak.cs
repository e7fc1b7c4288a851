using Zindle.Platform.Audio;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>The arm and its rope creak as the pull moves them: a creak for every few degrees, louder the further back the arm is.</summary>
public sealed class ArmCreak : Component
{
    public CatapultHandler? arm;
    public AudioClip[] creaks = [];
    /// <summary>Degrees of turn between two creaks.</summary>
    public float degreesPerCreak = 9f;
    public float minInterval = 0.09f;

    private AudioSource? audioSource;
    private float lastAngle = float.NaN;
    private float travelled;
    private double lastCreak = double.NegativeInfinity;
    private int next;

    public int Creaks { get; private set; }

    protected override void Start()
    {
        audioSource = Node.AddComponent<AudioSource>();
        if (arm != null) lastAngle = arm.Rotation;
    }

    protected override void Update(float dt)
    {
        if (arm == null) return;
        float angle = arm.Rotation;
        if (float.IsNaN(lastAngle)) lastAngle = angle;
        // Only the pull creaks; the swings forward have sounds of their own.
        if (arm.touchedOn) travelled += MathF.Abs(angle - lastAngle);
        else travelled = 0;
        lastAngle = angle;
        if (travelled < degreesPerCreak || Clock.Time - lastCreak < minInterval || creaks.Length == 0) return;
        travelled = 0;
        lastCreak = Clock.Time;
        float pull = 1 - arm.output;
        audioSource?.PlayOneShot(creaks[next++ % creaks.Length], 0.35f + 0.5f * pull);
        Creaks++;
    }
}
