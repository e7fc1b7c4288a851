using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Records;

namespace Zindle.Games.Claw;

/// <summary>
/// The claw's carriage on its rail. Its own animation carries it over the pulled lever and back;
/// the animation calls <see cref="LowerClaw"/> on arrival and <see cref="OpenClaw"/> once home
/// over the prize hatch. It also sets up the hatch's obstacles and arms a wrong answer's failure.
/// </summary>
public sealed class TheClawAnimator : Component
{
    public static class Constants
    {
        public const string moveClawOverA = "MoveClawOverA";
        public const string moveClawOverB = "MoveClawOverB";
        public const string moveClawOverC = "MoveClawOverC";
        public const string returnTrigger = "Return";
        public const string lowerTrigger = "Lower";
        public const string openTrigger = "Open";
    }

    public Animator? grabberAnimator;
    public Animator? clawsAnimator;
    /// <summary>Obstacles in the falling toy's way to the hatch; at least one is always there.</summary>
    public Node? hatchCollider1;
    public Node? hatchCollider2;
    /// <summary>Shuts the hatch's mouth: armed for a wrong answer lost at the hatch.</summary>
    public Node? hatchEntryBlocker;
    public Node? toy;
    public Node? instantPrize;
    public AudioClip? clawMovement;
    public float selectedVolume = 1f;
    /// <summary>The draws for the obstacles and the drop; the app's shared generator unless set.</summary>
    public Random random = ZindleGeneral.SharedRandom;
    /// <summary>The largest sideways speed a dropped toy leaves the claw with, in world units a second.</summary>
    public float dropSway = 1.1f;

    private Rigidbody2D? toyBody;
    private Rigidbody2D? instantPrizeBody;
    private Collider2D? instantPrizeCollider;
    private GrabberAnimator? grabber;
    private ClawsAnimator? claws;
    private Animator? animator;
    private AudioSource? audioSource;

    protected override void Awake()
    {
        toyBody = toy?.GetComponent<Rigidbody2D>();
        instantPrizeBody = instantPrize?.GetComponent<Rigidbody2D>();
        instantPrizeCollider = instantPrize?.GetComponent<Collider2D>();
        grabber = grabberAnimator?.GetComponent<GrabberAnimator>();
        claws = clawsAnimator?.GetComponent<ClawsAnimator>();
        animator = GetComponent<Animator>();
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        toy?.SetActive(false);
        if (toyBody != null) toyBody.BodyType = RigidbodyType2D.Kinematic;
        ChooseHatchObstacles();
    }

    /// <summary>The first obstacle on a draw of 0.5 or more; the second by a second draw when the first is there, else always.</summary>
    public void ChooseHatchObstacles()
    {
        bool first = random.NextDouble() >= 0.5;
        hatchCollider1?.SetActive(first);
        hatchCollider2?.SetActive(!first || random.NextDouble() >= 0.5);
    }

    /// <summary>Arms the failure of a wrong answer and sends the carriage over the lever.</summary>
    public void MoveTheClawFor(TheClawAnswerHandler answerHandler, TheClawFailPoint failPoint)
    {
        if (answerHandler.answer is { correct: false })
        {
            switch (failPoint)
            {
                case TheClawFailPoint.atPickUp: grabber?.SetFailPointAtCloseClaw(); break;
                case TheClawFailPoint.duringLift: claws?.SetFailPointAtift(); break;
                case TheClawFailPoint.atHatchEntry: hatchEntryBlocker?.SetActive(true); break;
            }
        }
        string? trigger = answerHandler.answerOption switch
        {
            MultipleChoiceAnswer.A => Constants.moveClawOverA,
            MultipleChoiceAnswer.B => Constants.moveClawOverB,
            MultipleChoiceAnswer.C => Constants.moveClawOverC,
            _ => null,
        };
        if (trigger != null) animator?.SetTrigger(trigger);
    }

    /// <summary>Called by the carriage's animation over the lever.</summary>
    public void LowerClaw() => grabberAnimator?.SetTrigger(Constants.lowerTrigger);

    /// <summary>Called by the carriage's animation over the hatch: the claws open and what they hold falls.</summary>
    public void OpenClaw()
    {
        clawsAnimator?.SetTrigger(Constants.openTrigger);
        float sway = (float)(random.NextDouble() * 2 - 1) * dropSway;
        if (claws != null) claws.LetGo(toy, new Vector2(sway, 0));
        else if (toyBody != null) toyBody.BodyType = RigidbodyType2D.Dynamic;
        if (instantPrize is { ActiveSelf: true })
        {
            if (instantPrizeCollider != null) instantPrizeCollider.Enabled = true;
            if (claws != null) claws.LetGo(instantPrize, new Vector2(-sway * 0.5f, 0));
            else if (instantPrizeBody != null) instantPrizeBody.BodyType = RigidbodyType2D.Dynamic;
        }
    }

    public void PlayClawMovementSound()
    {
        if (clawMovement != null) audioSource?.PlayOneShot(clawMovement, selectedVolume);
    }
}
