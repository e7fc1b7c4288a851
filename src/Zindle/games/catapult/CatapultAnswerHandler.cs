/*
 * Shows one answer's text on a label and marks it as picked through colour, an animator flag and a
 * sound. Start fetches the animator and adds the audio source, so selecting and playing have their
 * full effect only after it has run. Filling the label, selecting and playing the sound are
 * separate calls for outside code, which also decides which target is picked.
 */
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Games.Catapult;

/// <summary>One answer target: a banner by the catapult, picked when the pull points the arm at its range.</summary>
public sealed class CatapultAnswerHandler : Component
{
    public static class Constants
    {
        public static readonly Color selectedColour = ZindleColors.QuinRed();
        public static readonly Color deselectedColour = ZindleColors.QuinPlum();
        public const string selectedBool = "Selected";
    }

    public Answer? answer;
    /// <summary>1, 2 or 3: the pull range that picks this target (1 the gentlest pull, 3 the longest).</summary>
    public int index;
    public string labelText = "A: ";
    public WorldText? answerText;
    public AudioClip? selectedSound;
    public float selectedVolume = 1.0f;
    public SuccessBlock<CatapultAnswerHandler>? selectAnswer;
    public VoidBlock? deselectAnswer;
    public VoidBlock? confirmAnswer;

    private bool isSelected;
    private Animator? animator;
    private AudioSource? audioSource;

    public bool IsSelected => isSelected;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        audioSource = Node.AddComponent<AudioSource>();
        // Replaces any colour set earlier, so select a target only after this has run.
        if (answerText != null) answerText.Color = Constants.deselectedColour;
    }

    /// <summary>
    /// Replaces the whole label but leaves the selection alone; a body of "12" with the default
    /// prefix shows "A: 12".
    /// </summary>
    public void UpdateForAnswer(Answer answer)
    {
        this.answer = answer;
        if (answerText != null) answerText.Text = labelText + answer.body;
    }

    /// <summary>
    /// Changes this target only and plays no sound; the caller must deselect the previous target
    /// itself.
    /// </summary>
    public void setSelected(bool selected)
    {
        isSelected = selected;
        animator?.SetBool(Constants.selectedBool, selected);
        if (answerText != null) answerText.Color = selected ? Constants.selectedColour : Constants.deselectedColour;
    }

    public void PlaySelectedSound()
    {
        if (selectedSound != null) audioSource?.PlayOneShot(selectedSound, selectedVolume);
    }
}
