/*
 * Holds the answer behind one button and turns a click into a judged submission. UpdateForAnswer
 * stores the answer and shows its text, Awake wires the click to SelectAnswer, and SelectAnswer
 * colours the face, starts the blink and passes the outcome to the controller. The controller also
 * calls SelectAnswer for key presses, so both routes behave alike.
 */
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Games.Mcq;

/// <summary>One answer button of the multiple-choice game.</summary>
public sealed class MCQAnswerHandler : Component
{
    public static class Constants
    {
        public static readonly Color selectedColour = ZindleColors.White();
        public static readonly Color correctColour = ZindleColors.QuinGreen3();
        public static readonly Color incorrectColour = ZindleColors.QuinRed();
        /// <summary>Flashes of the chosen colour before it stays, and seconds per half flash.</summary>
        public const int flashCount = 3;
        public const float flashHalfTime = 0.09f;
    }

    public MCQSceneController? controller;
    public Answer? answer;
    public Label? answerText;
    public Image? backgroundImage;
    public Button? answerButton;

    protected override void Awake()
    {
        if (answerButton != null) answerButton.OnClick += SelectAnswer;
    }

    public void UpdateForAnswer(Answer answer)
    {
        this.answer = answer;
        if (answerText != null) answerText.Text = answer.body ?? "";
    }

    public void SelectAnswer()
    {
        // Until UpdateForAnswer has supplied an answer, a press does nothing.
        if (answer == null) return;
        var colour = answer.correct ? Constants.correctColour : Constants.incorrectColour;
        if (backgroundImage != null)
        {
            backgroundImage.Color = colour;
            StartCoroutine(AnswerFlash.Blink(backgroundImage, colour, Constants.flashCount, Constants.flashHalfTime, 0.55f));
        }
        if (answerText != null) answerText.Color = Constants.selectedColour;
        // SubmitAnswer closes the answer buttons, which is what stops a second tap; this handler
        // keeps no chosen flag itself.
        controller?.SubmitAnswer(answer.correct ? ZindleResponseType.Right : ZindleResponseType.Wrong, answer.body ?? "");
    }
}
