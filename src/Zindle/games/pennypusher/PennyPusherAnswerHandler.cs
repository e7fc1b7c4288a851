using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Games.PennyPusher;

/// <summary>
/// One answer of the penny pusher: its button, and its coin waiting in the machine's slot. Choosing
/// the answer drops the coin, with a push, into the pins, and the camera goes down with it.
/// </summary>
public sealed class PennyPusherAnswerHandler : Component, IPointerEnterHandler, IPointerExitHandler
{
    public static class Constants
    {
        public static readonly Color selectedColour = ZindleColors.PennyPusherBlack();
        public static readonly Color deselectedColour = ZindleColors.PennyPusherBlack();
        public const float coinMass = 4f;
        public const float coinGravityScale = 2.5f;
        /// <summary>The push's whole-number ranges, the upper limits left out: across −2..1, down −6..−3.</summary>
        public const int pushAcrossFrom = -2, pushAcrossTo = 2, pushDownFrom = -6, pushDownTo = -2;
    }

    public Answer? answer;
    public MultipleChoiceAnswer answerOption;
    public Label? answerLetterLabel;
    public Label? answerText;
    public Node? answerCoinObject;
    public TransformFollower? cameraFollower;
    public AudioClip? selectedSound;
    public float selectedVolume = 1f;
    public SuccessBlock<PennyPusherAnswerHandler>? selectAnswer;
    /// <summary>The face of the button, lit once its coin is dropped. Optional.</summary>
    public Image? face;
    public Color chosenFaceColour = new(255, 214, 92);
    /// <summary>Lifts the coin in its slot while the answer is pointed at. Optional.</summary>
    public SlotCoin? slotCoin;
    /// <summary>The push's draws; the controller hands over its own.</summary>
    public Random random = ZindleGeneral.SharedRandom;

    private Button? button;
    private AudioSource? audioSource;
    private bool isSelected;

    public bool IsSelected => isSelected;

    /// <summary>The answer can be chosen now.</summary>
    public bool IsTargetable => button is { } b && b.IsActiveAndEnabled && b.IsInteractable();

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        audioSource = GetComponent<AudioSource>() ?? Node.AddComponent<AudioSource>();
    }

    public void UpdateForAnswer(Answer answer)
    {
        this.answer = answer;
        if (answerText != null) answerText.Text = answer.body ?? "";
    }

    public void SetSelected(bool selected)
    {
        if (!selected)
        {
            isSelected = false;
            if (answerText != null) answerText.Color = Constants.deselectedColour;
            return;
        }
        if (isSelected || answer == null) return;
        selectAnswer?.Invoke(this);
        isSelected = true;
        if (answerText != null) answerText.Color = Constants.selectedColour;
        if (face != null) face.Color = chosenFaceColour;
        slotCoin?.Lift(false);
        ReleaseCoin();
        if (answerCoinObject != null) cameraFollower?.followThis(answerCoinObject);
        PlaySelectedSound();
    }

    /// <summary>Lets the coin fall: its collider on, a dynamic body with the coin's mass and pull, and a random push.</summary>
    public void ReleaseCoin()
    {
        if (answerCoinObject == null) return;
        if (answerCoinObject.GetComponent<Collider2D>() is { } collider) collider.Enabled = true;
        if (answerCoinObject.GetComponent<Rigidbody2D>() is not { } body) return;
        body.BodyType = RigidbodyType2D.Dynamic;
        body.Mass = Constants.coinMass;
        body.GravityScale = Constants.coinGravityScale;
        int across = random.Next(Constants.pushAcrossFrom, Constants.pushAcrossTo);
        int down = random.Next(Constants.pushDownFrom, Constants.pushDownTo);
        body.AddImpulse(new Vector2(across, down));
    }

    public void SetHoveredOver(bool hoveredOver)
    {
        if (isSelected) return;
        var colour = hoveredOver ? Constants.selectedColour : Constants.deselectedColour;
        if (answerLetterLabel != null) answerLetterLabel.Color = colour;
        if (answerText != null) answerText.Color = colour;
        slotCoin?.Lift(hoveredOver && IsTargetable);
    }

    public void MakeTargetable(bool canTarget)
    {
        button ??= GetComponent<Button>();
        if (button != null) button.Interactable = canTarget;
        if (!canTarget) slotCoin?.Lift(false);
    }

    public void PlaySelectedSound()
    {
        if (selectedSound != null) audioSource?.PlayOneShot(selectedSound, selectedVolume);
    }

    public void OnPointerEnter(PointerEventData e) => SetHoveredOver(true);

    public void OnPointerExit(PointerEventData e) => SetHoveredOver(false);
}
