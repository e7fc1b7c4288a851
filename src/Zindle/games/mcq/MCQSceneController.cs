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
        public const float startGameDelayTime = 1.0f;
        public const float resultDelayTime = 1.5f;
        /// <summary>This game's wait after the result, with or without a prize.</summary>
        public const float instantPrizeDelayTime = 2.5f;
        public const string showInstantTrigger = "ShowInstant";
        public const string showTrigger = "Show";
        public const string hideTrigger = "Hide";
    }

    public MCQAnswerHandler? answerHandlerA;
    public MCQAnswerHandler? answerHandlerB;
    public MCQAnswerHandler? answerHandlerC;
    public Animator? instructionsCanvasAnimator;
    public Animator? questionCanvasAnimator;
    public Animator? resultCanvasAnimator;
    public Animator? okButtonCanvasAnimator;
    public Animator? nextQuestionCanvasAnimator;

    private IEnumerable<MCQAnswerHandler> Handlers =>
        new[] { answerHandlerA, answerHandlerB, answerHandlerC }.Where(h => h != null)!;

    public override void OnSceneStart()
    {
        base.OnSceneStart();
        instructionsCanvasAnimator?.SetTrigger(Constants.showInstantTrigger);
        okButtonCanvasAnimator?.SetTrigger(Constants.showInstantTrigger);
        backgroundAudioSource?.Play();
        UpdateSceneForQuestion();
    }

    public override void UpdateSceneForQuestion()
    {
        EnableAnswerHandlers(false);
        if (question?.answers is not { Count: Question.AnswersPerQuestion } answers) return;
        if (questionText != null) questionText.Text = question.body ?? "";
        var shuffled = ZindleGeneral.ShuffleAnswers(answers.ToArray());
        answerHandlerA?.UpdateForAnswer(shuffled[0]);
        answerHandlerB?.UpdateForAnswer(shuffled[1]);
        answerHandlerC?.UpdateForAnswer(shuffled[2]);
    }

    public override void StartEndGame()
    {
        if (gameHasStarted)
        {
            if (okButton != null) okButton.Interactable = false;
            backgroundAudioSource?.Stop();
            ExitGameWithDelay(ZindleGameSceneController.Constants.exitDelayTime);
            return;
        }
        PostQuestionAttemptOnly(HandlePostQuestionAttemptOnlySuccess, null);
    }

    public void HandlePostQuestionAttemptOnlySuccess()
    {
        instructionsCanvasAnimator?.SetTrigger(Constants.hideTrigger);
        okButtonCanvasAnimator?.SetTrigger(Constants.hideTrigger);
        questionCanvasAnimator?.SetTrigger(Constants.showTrigger);
        EnableAnswerHandlersWithDelay(true, Constants.startGameDelayTime);
    }

    public void SubmitAnswer(ZindleResponseType responseType, string? answerString)
    {
        countdownTimer?.StopTimer();
        EnableAnswerHandlers(false);
        ShowResultPanelWithDelay(responseType, round?.wasPublishedThisMonth ?? true, Constants.resultDelayTime);
        if (responseType != ZindleResponseType.TimesUp)
            PostQuestionAnswer(responseType == ZindleResponseType.Right, [answerString ?? ""]);
    }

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
            if (handler?.answerButton is not { IsActiveAndEnabled: true } button || !button.IsInteractable()) continue;
            var (letter, digit) = AnswerKeys[i];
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
        UpdateResultPanel(responseType, answeredInCurrentMonth);
        yield return new WaitForSeconds(delay);
        PlayResultFeedback(responseType);
        // The host's face on the result panel: happy after a right answer, sad otherwise.
        if (characterPanelAnimator != null)
            characterPanelAnimator.Frame = responseType == ZindleResponseType.Right
                ? ZindleGameSceneController.Constants.characterRightFrame
                : ZindleGameSceneController.Constants.characterWrongFrame;
        questionCanvasAnimator?.SetTrigger(Constants.hideTrigger);
        resultCanvasAnimator?.SetTrigger(Constants.showTrigger);
        backgroundAudioSource?.Stop();
        yield return new WaitForSeconds(Constants.instantPrizeDelayTime);
        if (instantPrizeHasBeenWon)
        {
            instantPrizeDisplayHandler?.Show();
            yield return new WaitForSeconds(ZindleGameSceneController.Constants.prizeToOkDelayTime);
        }
        if (okButton != null) okButton.Interactable = true;
        okButtonCanvasAnimator?.SetTrigger(Constants.showTrigger);
        nextQuestionCanvasAnimator?.SetTrigger(Constants.showTrigger);
    }
}
