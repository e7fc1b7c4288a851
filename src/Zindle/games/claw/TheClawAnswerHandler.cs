using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Records;

namespace Zindle.Games.Claw;

/// <summary>
/// One lever of the claw machine (its object is named "AnswerLever"): the answer on its plate, the
/// letter on its knob, and its touch area, a box collider on the same object.
/// </summary>
public sealed class TheClawAnswerHandler : Component
{
    public static class Constants
    {
        public const string objectName = "AnswerLever";
        public static readonly Color selectedColour = ZindleColors.QuinRed();
        public static readonly Color deselectedColour = ZindleColors.White();
        /// <summary>The knob's letter once the knob is lit, dark enough to read on its glow.</summary>
        public static readonly Color litLetterColour = new(150, 52, 0);
        /// <summary>The lever's own animator: "Ready" while it may be pulled, "Pull" when it is.</summary>
        public const string readyBool = "Ready";
        public const string pullTrigger = "Pull";
    }

    public Answer? answer;
    public MultipleChoiceAnswer answerOption;
    public WorldText? answerLetterLabel;
    public WorldText? answerText;
    /// <summary>The answer's plate, showing <see cref="selectedImage"/> or <see cref="unselectedImage"/>.</summary>
    public SpriteRenderer? image;
    public Sprite? selectedImage;
    public Sprite? unselectedImage;
    /// <summary>The knob, lit once the lever is pulled.</summary>
    public SpriteRenderer? knobImage;
    public Sprite? knobLitImage;
    public AudioClip? selectedSound;
    public float selectedVolume = 1f;
    public bool isSelected;

    private BoxCollider2D? touchArea;
    private Animator? leverAnimator;
    private AudioSource? audioSource;

    /// <summary>Only an enabled touch area can be hit, by a tap or by the lever's key.</summary>
    public bool TouchAreaEnabled
    {
        get => touchArea is { Enabled: true };
        set
        {
            if (touchArea != null) touchArea.Enabled = value;
            leverAnimator?.SetBool(Constants.readyBool, value);
        }
    }

    // The touch area is found here, before the controller's start disables it.
    protected override void Awake()
    {
        touchArea = GetComponent<BoxCollider2D>();
        leverAnimator = GetComponent<Animator>();
    }

    protected override void Start() => audioSource = Node.AddComponent<AudioSource>();

    public void UpdateForAnswer(Answer answer)
    {
        this.answer = answer;
        if (answerText != null) answerText.Text = Prefix(answerOption) + (answer.body ?? "");
    }

    /// <summary>"A: ", "B: " or "C: "; nothing for another value.</summary>
    public static string Prefix(MultipleChoiceAnswer option) => option switch
    {
        MultipleChoiceAnswer.A => "A: ",
        MultipleChoiceAnswer.B => "B: ",
        MultipleChoiceAnswer.C => "C: ",
        _ => "",
    };

    public void SetSelected(bool selected)
    {
        isSelected = selected;
        if (image != null) image.Sprite = selected ? selectedImage : unselectedImage;
        if (answerText != null) answerText.Color = selected ? Constants.selectedColour : Constants.deselectedColour;
        if (!selected) return;
        if (knobImage != null && knobLitImage != null)
        {
            knobImage.Sprite = knobLitImage;
            if (answerLetterLabel != null) answerLetterLabel.Color = Constants.litLetterColour;
        }
        leverAnimator?.SetTrigger(Constants.pullTrigger);
        if (selectedSound != null) audioSource?.PlayOneShot(selectedSound, selectedVolume);
    }
}
