/*
 * Runs one round of the multiple-choice game, from dealing the answers to showing the result.
 * OnSceneStart closes the buttons and deals the shuffled answers; StartEndGame passes on the
 * callback that opens them after a delay. A tap, a key or the end of the time all lead to
 * SubmitAnswer, which closes the buttons again and submits the outcome. ResultSequence then
 * reveals the result, any prize and the leave buttons in turn.
 */
using System.Collections;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Input;
using Zindle.Platform.Timing;
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Games.Mcq;

/// <summary>The multiple-choice game: the question and three answer buttons, one tap counts.</summary>
public sealed class MCQSceneController : ZindleGameSceneController
{
    public new static class Constants
    {
        /// <summary>
        /// Matches MCQScene's timerDelay, so that the buttons open as the countdown starts; change
        /// the two together.
        /// </summary>
        public const float startGameDelayTime = 1.0f;
        public const float resultDelayTime = 1.5f;
        /// <summary>This game's wait after the result, with or without a prize.</summary>
        public const float instantPrizeDelayTime = 2.5f;
    }

    public MCQAnswerHandler? answerHandlerA;
    public MCQAnswerHandler? answerHandlerB;
    public MCQAnswerHandler? answerHandlerC;

    /// <summary>
    /// Leaves out unset handlers, so callers can loop without checking for null.
    /// </summary>
    private IEnumerable<MCQAnswerHandler> Handlers =>
        new[] { answerHandlerA, answerHandlerB, answerHandlerC }.Where(h => h != null)!;

    public override void OnSceneStart()
    {
        base.OnSceneStart();
        backgroundAudioSource?.Play();
        UpdateSceneForQuestion();
    }

    public override void UpdateSceneForQuestion()
    {
        EnableAnswerHandlers(false);
        // Without exactly the expected number of answers nothing is dealt; the buttons have
        // already been closed above.
        if (question?.answers is not { Count: Question.AnswersPerQuestion } answers) return;
        if (questionText != null) questionText.Text = question.body ?? "";
        // ToArray makes a copy, so shuffling leaves the question's own list in its order.
        var shuffled = ZindleGeneral.ShuffleAnswers(answers.ToArray());
        answerHandlerA?.UpdateForAnswer(shuffled[0]);
        answerHandlerB?.UpdateForAnswer(shuffled[1]);
        answerHandlerC?.UpdateForAnswer(shuffled[2]);
    }

    public override void StartEndGame() => StartOrLeave(HandlePostQuestionAttemptOnlySuccess);

    /// <summary>The question is already up (the base showed it); the answers open a moment later.</summary>
    public void HandlePostQuestionAttemptOnlySuccess() => EnableAnswerHandlersWithDelay(true, Constants.startGameDelayTime);

    public void SubmitAnswer(ZindleResponseType responseType, string? answerString)
    {
        // Closed before the outcome is submitted, so no further tap or key can choose while it is
        // handled.
        EnableAnswerHandlers(false);
        // When time runs out the answer is null, and is submitted as a single empty string.
        SubmitOutcome(responseType, [answerString ?? ""]);
    }

    protected override float ResultDelay(ZindleResponseType outcome) => Constants.resultDelayTime;

    public override void TimeIsUp() => SubmitAnswer(ZindleResponseType.TimesUp, null);

    // On the desktop the letters on the answers are keys too: A, B and C, or 1, 2 and 3.
    private static readonly (Key Letter, Key Digit)[] AnswerKeys = [(Key.A, Key.Digit1), (Key.B, Key.Digit2), (Key.C, Key.Digit3)];

    protected override void Update(float dt)
    {
        var input = Host.Input;
        if (input.KeysPressed.Count == 0) return;
        for (int i = 0; i < AnswerKeys.Length; i++)
        {
            var handler = i switch { 0 => answerHandlerA, 1 => answerHandlerB, _ => answerHandlerC };
            // Keys obey the same gate as taps: a closed, hidden or missing button is passed over
            // and its key is left unconsumed.
            if (handler?.answerButton is not { IsActiveAndEnabled: true } button || !button.IsInteractable()) continue;
            var (letter, digit) = AnswerKeys[i];
            // A key is consumed only if it was pressed. If A and B go down together, A is checked
            // first and the return leaves B unused.
            if ((input.WasKeyPressed(letter) && input.TryConsumeKey(letter)) || (input.WasKeyPressed(digit) && input.TryConsumeKey(digit)))
            {
                handler.SelectAnswer();
                return;
            }
        }
    }

    public void EnableAnswerHandlers(bool enable)
    {
        foreach (var h in Handlers)
            if (h.answerButton != null) h.answerButton.Interactable = enable;
    }

    public void EnableAnswerHandlersWithDelay(bool enable, float delay) => Schedule(delay, () => EnableAnswerHandlers(enable));

    public override void ShowResultPanelWithDelay(ZindleResponseType responseType, bool answeredInCurrentMonth, float delay) =>
        StartCoroutine(ResultSequence(responseType, answeredInCurrentMonth, delay));

    private IEnumerator ResultSequence(ZindleResponseType responseType, bool answeredInCurrentMonth, float delay)
    {
        // Filled in before the wait, so the panel is ready when RevealResult shows it.
        UpdateResultPanel(responseType, answeredInCurrentMonth);
        yield return new WaitForSeconds(delay);
        RevealResult(responseType);
        yield return new WaitForSeconds(Constants.instantPrizeDelayTime);
        // Checked after both waits, so a win recorded in the meantime still counts. With a delay
        // of 1.5, this point comes 4 seconds in.
        if (instantPrizeHasBeenWon)
        {
            instantPrizeDisplayHandler?.Show();
            // The base class is named in full because this class's own Constants hides the
            // inherited one.
            yield return new WaitForSeconds(ZindleGameSceneController.Constants.prizeToOkDelayTime);
        }
        RevealLeaveButtons();
    }
}
