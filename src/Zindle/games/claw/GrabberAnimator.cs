using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Claw;

/// <summary>
/// The claw's head on its cable. Its animation lowers it onto the pile and lifts it again, calling
/// <see cref="CloseClaw"/> at the bottom and <see cref="ReturnClawToStart"/> at the top.
/// </summary>
public sealed class GrabberAnimator : Component
{
    public static class Constants
    {
        public const string closeTrigger = "Close";
        public const string returnTrigger = "Return";
    }

    public Animator? theClawAnimator;
    public Animator? clawsAnimator;
    public Node? toy;
    public Node? instantPrize;
    public AudioClip? clawMovement;
    public float selectedVolume = 1f;
    public bool failAtCloseClaw;
    public bool instantPrizeWin;

    private Collider2D? instantPrizeCollider;
    private AudioSource? audioSource;

    protected override void Awake()
    {
        instantPrizeCollider = instantPrize?.GetComponent<Collider2D>();
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        instantPrize?.SetActive(false);
        if (instantPrizeCollider != null) instantPrizeCollider.Enabled = false;
    }

    /// <summary>Called at the bottom: the claws shut, on the toy unless this is where it is lost.</summary>
    public void CloseClaw()
    {
        clawsAnimator?.SetTrigger(Constants.closeTrigger);
        if (!failAtCloseClaw) toy?.SetActive(true);
        if (instantPrizeWin) instantPrize?.SetActive(true);
    }

    /// <summary>Called at the top of the lift: the carriage heads home.</summary>
    public void ReturnClawToStart() => theClawAnimator?.SetTrigger(Constants.returnTrigger);

    public void SetFailPointAtCloseClaw() => failAtCloseClaw = true;

    /// <summary>The prize won with the attempt rides in the claw.</summary>
    public void SetInstantPrizeWin() => instantPrizeWin = true;

    public void PlayClawMovementSound()
    {
        if (clawMovement != null) audioSource?.PlayOneShot(clawMovement, selectedVolume);
    }
}
