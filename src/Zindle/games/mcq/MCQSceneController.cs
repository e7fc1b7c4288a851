using System.Collections;
using Zindle.Core;
using Zindle.Platform.Animation;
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
    }

    public MCQAnswerHandler? answerHandlerA;
    public MCQAnswerHandler? answerHandlerB;
    public MCQAnswerHandler? answerHandlerC;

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
        if (question?.answers is not { Count: Question.AnswersPerQuestion } answers) return;
        if (questionText != null) questionText.Text = question.body ?? "";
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
        EnableAnswerHandlers(false);
        SubmitOutcome(responseType, [answerString ?? ""]);
    }

    protected override float ResultDelay(ZindleResponseType outcome) => Constants.resultDelayTime;

    public override void TimeIsUp() => SubmitAnswer(ZindleResponseType.TimesUp, null);

    protected override void Update(float dt)
    {
        MCQAnswerHandler? Handler(int i) => i switch { 0 => answerHandlerA, 1 => answerHandlerB, _ => answerHandlerC };
        if (AnswerKeys.Chosen(Host.Input, i => Handler(i)?.answerButton is { IsActiveAndEnabled: true } button && button.IsInteractable()) is { } chosen)
            Handler(chosen)!.SelectAnswer();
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
        RevealResult(responseType);
        yield return new WaitForSeconds(Constants.instantPrizeDelayTime);
        if (instantPrizeHasBeenWon)
        {
            instantPrizeDisplayHandler?.Show();
            yield return new WaitForSeconds(ZindleGameSceneController.Constants.prizeToOkDelayTime);
        }
        RevealLeaveButtons();
    }
}
