using Zindle.Core;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Records;
using Zindle.Server;

namespace Zindle.Games.Claw;

/// <summary>
/// The claw game: the question's three answers hang on levers A, B and C. The lever pulled first
/// sends the claw over it to grab a toy and carry it to the prize hatch; a right answer lands the
/// toy in the hatch, a wrong one loses it on the way. A prize won with the attempt rides along.
/// </summary>
public sealed class TheClawSceneController : ZindleGameSceneController
{
    public new static class Constants
    {
        /// <summary>From the attempt post's success to the levers opening, in seconds.</summary>
        public const float startGameDelayTime = 1.5f;
        public const float correctDelayTime = 10.0f;
        public const float timesUpDelayTime = 2.0f;
        /// <summary>A wrong answer's result delay when the toy is stopped at the hatch, and when it is lost before.</summary>
        public const float hatchEntryDelayTime = 9.0f;
        public const float lostEarlierDelayTime = 7.0f;
        /// <summary>What a prize riding in the claw adds to a wrong answer's delay.</summary>
        public const float instantPrizeExtraDelay = 2.0f;
        /// <summary>The failure draw: up to this the hatch entry, from <see cref="pickUpFrom"/> the pick-up, between them the lift.</summary>
        public const double hatchEntryUpTo = 0.33;
        public const double pickUpFrom = 0.67;
        public const string wrongAnswerCountMessage = "The question is not in the correct format! (3 answers)";
    }

    /// <summary>Tells that a prize rides in the claw; hidden when the result panel opens.</summary>
    public Node? instantPrizeDetails;
    public TheClawAnswerHandler? answerHandlerA;
    public TheClawAnswerHandler? answerHandlerB;
    public TheClawAnswerHandler? answerHandlerC;
    /// <summary>Raised when the attempt is in and play begins.</summary>
    public event Action? startGameEvents;
    public TheClawAnimator? theClawAnimator;
    public GrabberAnimator? grabberAnimator;
    public float incorrectDelayTime = 10f;
    public float instantPrizeExtraDelayTime;
    public Camera2D? mainCamera;
    /// <summary>"Get ready!" and "Pull a lever!" over the glass; it goes as soon as a lever is pulled.</summary>
    public ClawCue? cue;
    /// <summary>The draws of the game (the shuffle, the failure point); the app's shared generator unless set.</summary>
    public Random random = ZindleGeneral.SharedRandom;

    private readonly List<TheClawAnswerHandler> levers = [];
    private TheClawFailPoint? failPoint;

    /// <summary>Where a wrong answer's toy is lost, once a lever was pulled.</summary>
    public TheClawFailPoint? FailPoint => failPoint;

    public IReadOnlyList<TheClawAnswerHandler> Levers => levers;

    public override void OnSceneStart()
    {
        base.OnSceneStart();
        levers.Clear();
        foreach (var lever in new[] { answerHandlerA, answerHandlerB, answerHandlerC })
            if (lever != null) levers.Add(lever);
        UpdateSceneForQuestion();
        EnableTouchAreas(false);
        theClawAnimator = Scene.FindComponent<TheClawAnimator>();
        grabberAnimator = Scene.FindComponent<GrabberAnimator>();
    }

    public override void UpdateSceneForQuestion()
    {
        if (question?.answers is not { Count: Question.AnswersPerQuestion } answers)
        {
            Log.Info(Constants.wrongAnswerCountMessage);
            return;
        }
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
        if (!instantPrizeHasBeenWon) return;
        instantPrizeExtraDelayTime = Constants.instantPrizeExtraDelay;
        grabberAnimator?.SetInstantPrizeWin();
        instantPrizeDetails?.SetActive(true);
    }

    public void HandlePostQuestionAttemptOnlySuccess()
    {
        startGameEvents?.Invoke();
        StartGameActionsWithDelay(Constants.startGameDelayTime);
    }

    /// <summary>The levers open after <paramref name="delay"/> seconds, unless the game has ended meanwhile.</summary>
    public void StartGameActionsWithDelay(float delay) => Schedule(delay, () =>
    {
        if (SubmittedOutcome == null) EnableTouchAreas(true);
    });

    public void EnableTouchAreas(bool enable)
    {
        foreach (var lever in levers) lever.TouchAreaEnabled = enable;
    }

    public void SelectAnswer(TheClawAnswerHandler answerHandler)
    {
        if (answerHandler.answer is not { } answer) return;
        double r = random.NextDouble();
        TheClawFailPoint point;
        if (r <= Constants.hatchEntryUpTo)
        {
            point = TheClawFailPoint.atHatchEntry;
            incorrectDelayTime = instantPrizeExtraDelayTime + Constants.hatchEntryDelayTime;
        }
        else
        {
            point = r < Constants.pickUpFrom ? TheClawFailPoint.duringLift : TheClawFailPoint.atPickUp;
            incorrectDelayTime = instantPrizeExtraDelayTime + Constants.lostEarlierDelayTime;
        }
        failPoint = point;
        theClawAnimator?.MoveTheClawFor(answerHandler, point);
        SubmitAnswer(answer.correct ? ZindleResponseType.Right : ZindleResponseType.Wrong, answer.body);
    }

    public void SubmitAnswer(ZindleResponseType responseType, string? answerString)
    {
        EnableTouchAreas(false);
        SubmitOutcome(responseType, [answerString ?? ""]);
    }

    protected override float ResultDelay(ZindleResponseType outcome) => outcome switch
    {
        ZindleResponseType.Right => Constants.correctDelayTime,
        ZindleResponseType.Wrong => incorrectDelayTime,
        _ => Constants.timesUpDelayTime,
    };

    public override void TimeIsUp()
    {
        EnableTouchAreas(false);
        cue?.Hide();
        SubmitAnswer(ZindleResponseType.TimesUp, null);
    }

    public override void UpdateResultPanel(ZindleResponseType responseType, bool answeredInCurrentMonth)
    {
        base.UpdateResultPanel(responseType, answeredInCurrentMonth);
        instantPrizeDetails?.SetActive(false);
    }

    // ---- input -----------------------------------------------------------------------------

    // On the desktop the letters on the levers are keys too: A, B and C, or 1, 2 and 3.
    private static readonly (Key Letter, Key Digit)[] LeverKeys = [(Key.A, Key.Digit1), (Key.B, Key.Digit2), (Key.C, Key.Digit3)];

    protected override void Update(float dt)
    {
        var input = Host.Input;
        if (mainCamera != null)
        {
            for (int i = 0; i < input.TouchCount; i++)
            {
                if (input.GetTouch(i) is not { Phase: TouchPhase.Began } touch) continue;
                var hit = PhysicsWorld2D.Of(Scene).OverlapPoint(mainCamera.ScreenToWorld(touch.Position));
                if (hit?.Node.Name == TheClawAnswerHandler.Constants.objectName && hit.Node.GetComponent<TheClawAnswerHandler>() is { } lever)
                    Pull(lever);
            }
        }
        if (input.KeysPressed.Count == 0) return;
        for (int i = 0; i < LeverKeys.Length; i++)
        {
            var lever = i switch { 0 => answerHandlerA, 1 => answerHandlerB, _ => answerHandlerC };
            if (lever is not { TouchAreaEnabled: true }) continue;
            var (letter, digit) = LeverKeys[i];
            if ((input.WasKeyPressed(letter) && input.TryConsumeKey(letter)) || (input.WasKeyPressed(digit) && input.TryConsumeKey(digit)))
            {
                Pull(lever);
                return;
            }
        }
    }

    /// <summary>Only an open lever with an answer on it can be pulled, and only the first pull counts.</summary>
    private void Pull(TheClawAnswerHandler lever)
    {
        if (!lever.TouchAreaEnabled || lever.answer == null) return;
        cue?.Hide();
        lever.SetSelected(true);
        SelectAnswer(lever);
    }
}
