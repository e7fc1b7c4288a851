/*
 * Shows one answer of the current question and lets the host mark it once. UpdateForAnswer loads
 * an answer and clears the old mark. SelectAnswer, reached by the click hooked up in Awake or
 * called directly by the controller's keyboard handling, paints the result, starts the blink and
 * reports to questionsHandler. The two share previouslyAnswered, so a marked row ignores further
 * presses until UpdateForAnswer runs again.
 */
using Zindle.Core;
using Zindle.Games;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Screens.Buzz;

/// <summary>One answer on the host screen, marked by the host when a player gives it.</summary>
public sealed class BuzzAnswerHandler : Component
{
    public static class Constants
    {
        public static readonly Color unselectedTextColour = ZindleColors.QuinPlum();
        public static readonly Color unselectedBGColour = ZindleColors.White();
        public static readonly Color selectedColour = ZindleColors.White();
        public static readonly Color correctColour = ZindleColors.QuinGreen3();
        public static readonly Color incorrectColour = ZindleColors.QuinRed();
        /// <summary>Blinks of the marked colour before it stays, and seconds per half blink.</summary>
        public const int flashCount = 3;
        public const float flashHalfTime = 0.1f;
    }

    public BuzzQuestionsHandler? questionsHandler;
    public Answer? answer;
    public Label? answerText;
    public Image? backgroundImage;
    public Button? answerButton;
    public bool previouslyAnswered;

    private Coroutine? flash;

    protected override void Awake()
    {
        if (answerButton != null) answerButton.OnClick += SelectAnswer;
    }

    public void UpdateForAnswer(Answer answer)
    {
        this.answer = answer;
        // A blink still running from the last question is stopped before the repaint, or it could
        // put its marked colour back over the fresh one.
        StopCoroutine(flash);
        if (answerText != null)
        {
            answerText.Text = answer.body ?? "";
            answerText.Color = Constants.unselectedTextColour;
        }
        if (backgroundImage != null) backgroundImage.Color = Constants.unselectedBGColour;
        // Only the mark is cleared: a button that SelectAnswer disabled stays disabled here, and
        // the controller's ResetBuzzStatus asks the questions handler to enable buttons.
        previouslyAnswered = false;
    }

    public void SelectAnswer()
    {
        if (answer == null || previouslyAnswered) return;
        previouslyAnswered = true;
        var colour = answer.correct ? Constants.correctColour : Constants.incorrectColour;
        if (backgroundImage != null)
        {
            backgroundImage.Color = colour;
            flash = StartCoroutine(AnswerFlash.Blink(backgroundImage, colour, Constants.flashCount, Constants.flashHalfTime, 0.6f));
        }
        if (answerText != null) answerText.Color = Constants.selectedColour;
        if (answerButton != null) answerButton.Interactable = false;
        questionsHandler?.AnswerSelected(this, answer.correct);
    }
}
