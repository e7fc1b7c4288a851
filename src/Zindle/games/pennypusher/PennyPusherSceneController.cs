using Zindle.Core;
using Zindle.Platform.Scenes;
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Games.PennyPusher;

/// <summary>
/// The penny pusher: three answers, each with its coin at the top of a coin-pusher machine. The
/// chosen answer's coin drops through the pins onto the sliding drawer, which pushes coins over the
/// edge: a shower of them for a right answer. The result comes when the machine's show is over, or
/// at the latest after the game's delay.
/// </summary>
public sealed class PennyPusherSceneController : ZindleGameSceneController
{
    public new static class Constants
    {
        public const float startGameDelayTime = 1.5f;
        public const float correctDelayTime = 12.0f;
        public const float incorrectDelayTime = 11.0f;
        public const float timesUpDelayTime = 2.0f;
    }

    /// <summary>What a won prize shows during play; hidden when the result panel opens. Optional.</summary>
    public Node? instantPrizeDetails;
    public PennyPusherAnswerHandler? answerHandlerA;
    public PennyPusherAnswerHandler? answerHandlerB;
    public PennyPusherAnswerHandler? answerHandlerC;
    /// <summary>The draws of the game (the answers' order, the coins' pushes); the app's shared generator unless set.</summary>
    public Random random = ZindleGeneral.SharedRandom;

    /// <summary>Raised when play starts, once the attempt is in.</summary>
    public event Action? startGameEvents;

    private PennyPusherAnswerHandler[] answerHandlers = [];
    private Answer? currentSelectedAnswer;
    private ZindleResponseType confirmedResponseType;
    private PennyPusherAnimationManager? animationManager;

    public PennyPusherAnimationManager? Machine => animationManager;
    public Answer? CurrentSelectedAnswer => currentSelectedAnswer;
    public ZindleResponseType ConfirmedResponseType => confirmedResponseType;

    public override void OnSceneStart()
    {
        base.OnSceneStart();
        answerHandlers = new[] { answerHandlerA, answerHandlerB, answerHandlerC }.OfType<PennyPusherAnswerHandler>().ToArray();
        foreach (var handler in answerHandlers)
        {
            handler.selectAnswer = SelectAnswer;
            handler.random = random;
        }
        UpdateSceneForQuestion();
        EnableAnswerHandlers(false);
        instantPrizeDetails?.SetActive(false);
        animationManager = Scene.FindComponent<PennyPusherAnimationManager>();
        if (animationManager != null)
            animationManager.animationWillConcludeIn = seconds =>
                ShowResultPanelWithDelay(confirmedResponseType, round?.wasPublishedThisMonth ?? true, seconds);
    }

    public override void UpdateSceneForQuestion()
    {
        if (question?.answers is not { Count: Question.AnswersPerQuestion } answers) return;
        if (questionText != null) questionText.Text = question.body ?? "";
        var shuffled = ZindleGeneral.ShuffleAnswers(answers.ToArray(), random);
        answerHandlerA?.UpdateForAnswer(shuffled[0]);
        answerHandlerB?.UpdateForAnswer(shuffled[1]);
        answerHandlerC?.UpdateForAnswer(shuffled[2]);
    }

    public override void StartEndGame() => StartOrLeave(HandlePostQuestionAttemptOnlySuccess);

    public override void HandleAttemptOnlySuccess(VoidBlock? additionalHandler, InstantPrizeWin? instantPrizeWin)
    {
        base.HandleAttemptOnlySuccess(additionalHandler, instantPrizeWin);
        if (instantPrizeWin == null || !instantPrizeHasBeenWon) return;
        animationManager?.SetInstantPrizeWin();
        animationManager?.SetTimerHasStarted();
        instantPrizeDetails?.SetActive(true);
    }

    public void HandlePostQuestionAttemptOnlySuccess()
    {
        startGameEvents?.Invoke();
        StartGameActionsWithDelay(Constants.startGameDelayTime);
    }

    public void StartGameActionsWithDelay(float delay) => Schedule(delay, () =>
    {
        // Time may have run out meanwhile.
        if (SubmittedOutcome == null) EnableAnswerHandlers(true);
    });

    public void SelectAnswer(PennyPusherAnswerHandler answerHandler)
    {
        if (answerHandler.answer is not { } answer) return;
        currentSelectedAnswer = answer;
        animationManager?.SetAnswerState(answer.correct);
        confirmedResponseType = answer.correct ? ZindleResponseType.Right : ZindleResponseType.Wrong;
        SubmitAnswer(confirmedResponseType, answer.body ?? "");
    }

    public void SubmitAnswer(ZindleResponseType responseType, string? answerString)
    {
        EnableAnswerHandlers(false);
        SubmitOutcome(responseType, [answerString]);
    }

    protected override float ResultDelay(ZindleResponseType outcome) => outcome switch
    {
        ZindleResponseType.Right => Constants.correctDelayTime,
        ZindleResponseType.Wrong => Constants.incorrectDelayTime,
        _ => Constants.timesUpDelayTime,
    };

    public override void TimeIsUp()
    {
        EnableAnswerHandlers(false);
        currentSelectedAnswer = null;
        confirmedResponseType = ZindleResponseType.TimesUp;
        SubmitAnswer(ZindleResponseType.TimesUp, null);
    }

    public override void UpdateResultPanel(ZindleResponseType responseType, bool answeredInCurrentMonth)
    {
        base.UpdateResultPanel(responseType, answeredInCurrentMonth);
        instantPrizeDetails?.SetActive(false);
    }

    public void EnableAnswerHandlers(bool enabled)
    {
        foreach (var handler in answerHandlers) handler.MakeTargetable(enabled);
    }

    protected override void Update(float dt)
    {
        PennyPusherAnswerHandler? Handler(int i) => i switch { 0 => answerHandlerA, 1 => answerHandlerB, _ => answerHandlerC };
        if (AnswerKeys.Chosen(Host.Input, i => Handler(i) is { IsTargetable: true }) is { } chosen)
            Handler(chosen)!.SetSelected(true);
    }
}
