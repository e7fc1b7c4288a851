using System.Collections;
using System.Globalization;
using Zindle.Core;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Games;

/// <summary>
/// What every game scene shares: it takes the chosen question, shows the instructions, posts the
/// attempt before play, starts the countdown, shows the result panel and posts the answer, and
/// leaves for the calendar or the next question. The games add only their mechanics.
/// </summary>
/// <remarks>
/// A game provides <see cref="UpdateSceneForQuestion"/>, <see cref="StartEndGame"/> (usually
/// <c>StartOrLeave(itsStartActions)</c>), <see cref="TimeIsUp"/> and <see cref="ResultDelay"/>, and ends
/// play with <see cref="SubmitOutcome"/>. Its scene builder calls <see cref="GameChrome.Build"/>, which
/// fills the shared references below; the base then drives the shared panels itself.
/// </remarks>
public abstract class ZindleGameSceneController : Component
{
    public static class Constants
    {
        public const float instantPrizeDelayTime = 2.0f;
        /// <summary>Between the prize panel and the OK button.</summary>
        public const float prizeToOkDelayTime = 0.5f;
        public const float exitDelayTime = 1.0f;
        public const float nextQuestionDelayTime = 1.0f;
        /// <summary>The time posted with the attempt-only response, in seconds.</summary>
        public const float attemptOnlyTime = 30f;
        public static readonly Color correctColour = ZindleColors.QuinGreen3();
        public static readonly Color incorrectColour = ZindleColors.QuinRed();
        public const string correctTitleText = ZindleStrings.answerCorrectTitle;
        public const string incorrectTitleText = ZindleStrings.answerIncorrectTitle;
        public const string timeIsUpTitleText = ZindleStrings.timeIsUpTitle;
        public const string scoreTitleText = ZindleStrings.answerScoreTitle;
        public const string correctContentText = ZindleStrings.answerCorrectMessage;
        public const string incorrectSingleAnswerContentText = ZindleStrings.singleAnswerIncorrectMessage;
        public const string incorrectMultipleAnswerContentText = ZindleStrings.multipleAnswerIncorrectMessage;
        public const string lastMonthCorrectContentText = ZindleStrings.answerCorrectMessageLastMonth;
        public const string lastMonthIncorrectSingleAnswerContentText = ZindleStrings.singleAnswerIncorrectMessageLastMonth;
        public const string lastMonthIncorrectMultipleAnswerContentText = ZindleStrings.multipleAnswerIncorrectMessageLastMonth;
        public const string dismissTrigger = "Dismiss";
        public const string showResultTrigger = "ShowResult";
        public const string showInstantTrigger = "ShowInstant";
        public const string showTrigger = "Show";
        public const string hideTrigger = "Hide";
        public const int characterRightFrame = 1;
        public const int characterWrongFrame = 2;
        /// <summary>The OK button's face once it means leave.</summary>
        public const int okButtonExitFrame = 1;
    }

    public Label? questionText;
    public CountdownTimer? countdownTimer;
    public Animator? questionUIAnimator;
    public Label? instructionText;
    public Node? resultPanel;
    public Image? resultPanelImage;
    public Label? resultTitleText;
    public Label? resultContentTitleText;
    public Label? resultContentText;
    public FramedImage? characterPanelAnimator;
    public Button? okButton;
    public FramedImage? okButtonAnimator;
    public Button? nextQuestionButton;
    public Node? nextQuestionButtonObj;
    public Button? dismissButton;
    public Node? dismissButtonObj;
    public InstantPrizeDisplayHandler? instantPrizeDisplayHandler;
    public AudioSource? sfxAudioSource;
    /// <summary>Thrown over the screen when the result of a right answer comes up.</summary>
    public ParticleEmitter? confettiEmitter;
    public AudioClip? successSound;
    public AudioClip? failSound;
    public AudioSource? backgroundAudioSource;
    /// <summary>Near OK: shown when the attempt before play could not be posted.</summary>
    public Node? attemptAlert;
    public Label? attemptAlertText;

    /// <summary>The shared panels' animators ("ShowInstant", "Show", "Hide"); the chrome fills them.</summary>
    public Animator? instructionsCanvasAnimator;
    public Animator? okButtonCanvasAnimator;
    public Animator? resultCanvasAnimator;
    public Animator? nextQuestionCanvasAnimator;
    /// <summary>The game's own play area: shown when play starts, hidden when the result comes up. Optional.</summary>
    public Animator? questionCanvasAnimator;

    public bool gameHasStarted;
    public Round? round;
    public Question? question;
    public string? correctAnswerString;
    public bool instantPrizeHasBeenWon;
    public SceneLoader? sceneLoader;

    private bool resultsPanelAlreadyShown;
    private ZindleResponseType? submittedOutcome;
    private APIManager? api;

    /// <summary>The server facade; the app's single one unless set (tests).</summary>
    public APIManager Api
    {
        get => api ?? APIManager.Instance;
        set => api = value;
    }

    /// <summary>The hand-over from the calendar, on the surviving object.</summary>
    protected QuestionManager? QuestionManager => GameManager.Instance?.questionManager ?? Host.Persistent.FindComponent<QuestionManager>();

    protected override void Start() => OnSceneStart();

    /// <summary>Takes the hand-over and shows the instructions with OK. A game runs this first, then fills itself.</summary>
    public virtual void OnSceneStart()
    {
        sceneLoader = GameManager.Instance?.GetComponent<SceneLoader>() ?? SceneLoader.Of(Host);
        round = QuestionManager?.currentRound;
        question = QuestionManager?.currentQuestion;
        if (question != null && question.GetCorrectAnswers().Count > 0) correctAnswerString = question.GetCorrectAnswersString();
        instructionsCanvasAnimator?.SetTrigger(Constants.showInstantTrigger);
        okButtonCanvasAnimator?.SetTrigger(Constants.showInstantTrigger);
    }

    /// <summary>Fills the question text and the game's answer targets from <see cref="question"/>.</summary>
    public abstract void UpdateSceneForQuestion();

    /// <summary>The OK button's action; most games call <see cref="StartOrLeave"/>.</summary>
    public abstract void StartEndGame();

    /// <summary>The countdown ran out: stop the game's inputs and <see cref="SubmitOutcome"/> with TimesUp.</summary>
    public abstract void TimeIsUp();

    /// <summary>Seconds from the outcome to the result panel, by outcome.</summary>
    protected abstract float ResultDelay(ZindleResponseType outcome);

    /// <summary>
    /// OK before play posts the attempt and, once it is in, runs <paramref name="startActions"/>; OK
    /// after the result leaves for the calendar a second later.
    /// </summary>
    protected void StartOrLeave(VoidBlock startActions)
    {
        if (gameHasStarted)
        {
            if (okButton != null) okButton.Interactable = false;
            backgroundAudioSource?.Stop();
            ExitGameWithDelay(Constants.exitDelayTime);
            return;
        }
        PostQuestionAttemptOnly(startActions, null);
    }

    /// <summary>The outcome submitted so far, if any.</summary>
    public ZindleResponseType? SubmittedOutcome => submittedOutcome;

    /// <summary>
    /// The end of play: stops the countdown, starts the result sequence after the game's
    /// <see cref="ResultDelay"/> and, unless the time ran out, posts the final answer with
    /// <paramref name="answers"/>. Only the first outcome of a game counts.
    /// </summary>
    protected void SubmitOutcome(ZindleResponseType outcome, string?[] answers)
    {
        if (submittedOutcome is { } earlier)
        {
            Log.Info($"The game already ended ({earlier}); a later {outcome} is ignored.");
            return;
        }
        submittedOutcome = outcome;
        countdownTimer?.StopTimer();
        ShowResultPanelWithDelay(outcome, round?.wasPublishedThisMonth ?? true, ResultDelay(outcome));
        if (outcome != ZindleResponseType.TimesUp) PostQuestionAnswer(outcome == ZindleResponseType.Right, answers!);
    }

    public virtual void HandleAttemptOnlySuccess(VoidBlock? additionalHandler, InstantPrizeWin? instantPrizeWin)
    {
        dismissButtonObj?.SetActive(false);
        if (dismissButton != null) dismissButton.Interactable = true;
        questionUIAnimator?.SetTrigger(Constants.dismissTrigger);
        instructionsCanvasAnimator?.SetTrigger(Constants.hideTrigger);
        okButtonCanvasAnimator?.SetTrigger(Constants.hideTrigger);
        questionCanvasAnimator?.SetTrigger(Constants.showTrigger);
        if (instantPrizeWin != null && instantPrizeDisplayHandler != null)
        {
            instantPrizeDisplayHandler.Prize = instantPrizeWin;
            instantPrizeHasBeenWon = true;
        }
        countdownTimer?.StartTimerWithDelay();
        gameHasStarted = true;
        backgroundAudioSource?.Play();
        additionalHandler?.Invoke();
    }

    public virtual void ShowResultPanelWithDelay(ZindleResponseType responseType, bool answeredInCurrentMonth, float delay) =>
        StartCoroutine(ResultSequence(responseType, answeredInCurrentMonth, delay));

    public virtual void UpdateResultPanel(ZindleResponseType responseType, bool answeredInCurrentMonth)
    {
        bool right = responseType == ZindleResponseType.Right;
        if (resultPanelImage != null) resultPanelImage.Color = right ? Constants.correctColour : Constants.incorrectColour;
        if (resultTitleText != null)
        {
            resultTitleText.Text = responseType switch
            {
                ZindleResponseType.Right => Constants.correctTitleText,
                ZindleResponseType.Wrong => Constants.incorrectTitleText,
                _ => Constants.timeIsUpTitleText,
            };
        }
        if (resultContentTitleText != null) resultContentTitleText.Text = Constants.scoreTitleText;
        if (resultContentText != null) resultContentText.Text = ResultContent(right, answeredInCurrentMonth);
        resultPanel?.SetActive(true);
        instructionText?.Node.SetActive(false);
        if (okButtonAnimator != null) okButtonAnimator.Frame = Constants.okButtonExitFrame;
        if (QuestionManager?.nextQuestions is { Count: > 0 }) nextQuestionButtonObj?.SetActive(true);
    }

    /// <summary>The XP text, and after a miss the correct answers.</summary>
    private string ResultContent(bool right, bool thisMonth)
    {
        bool several = question != null && question.GetCorrectAnswers().Count > 1;
        if (right) return thisMonth ? Constants.correctContentText : Constants.lastMonthCorrectContentText;
        string heading = (thisMonth, several) switch
        {
            (true, false) => Constants.incorrectSingleAnswerContentText,
            (true, true) => Constants.incorrectMultipleAnswerContentText,
            (false, false) => Constants.lastMonthIncorrectSingleAnswerContentText,
            (false, true) => Constants.lastMonthIncorrectMultipleAnswerContentText,
        };
        return heading + correctAnswerString;
    }

    private IEnumerator ResultSequence(ZindleResponseType responseType, bool answeredInCurrentMonth, float delay)
    {
        UpdateResultPanel(responseType, answeredInCurrentMonth);
        yield return new WaitForSeconds(delay);
        if (resultsPanelAlreadyShown) yield break;
        resultsPanelAlreadyShown = true;
        questionUIAnimator?.SetTrigger(Constants.showResultTrigger);
        RevealResult(responseType);
        if (instantPrizeHasBeenWon)
        {
            yield return new WaitForSeconds(Constants.instantPrizeDelayTime);
            instantPrizeDisplayHandler?.Show();
            yield return new WaitForSeconds(Constants.prizeToOkDelayTime);
        }
        if (nextQuestionButton != null) nextQuestionButton.Interactable = true;
        RevealLeaveButtons();
    }

    /// <summary>
    /// The filled result panel comes up over the game: its sound (and confetti after a right
    /// answer), the host's face, the play area away, the music off.
    /// </summary>
    protected void RevealResult(ZindleResponseType responseType)
    {
        if (responseType == ZindleResponseType.Right) confettiEmitter?.Play();
        var clip = responseType == ZindleResponseType.Right ? successSound : failSound;
        if (clip != null) sfxAudioSource?.PlayOneShot(clip);
        if (characterPanelAnimator != null)
            characterPanelAnimator.Frame = responseType == ZindleResponseType.Right ? Constants.characterRightFrame : Constants.characterWrongFrame;
        questionCanvasAnimator?.SetTrigger(Constants.hideTrigger);
        resultCanvasAnimator?.SetTrigger(Constants.showTrigger);
        backgroundAudioSource?.Stop();
    }

    /// <summary>OK (now meaning leave) and, when there is a next question, its button.</summary>
    protected void RevealLeaveButtons()
    {
        if (okButton != null) okButton.Interactable = true;
        okButtonCanvasAnimator?.SetTrigger(Constants.showTrigger);
        nextQuestionCanvasAnimator?.SetTrigger(Constants.showTrigger);
    }

    public void PostQuestionAttemptOnly(VoidBlock? success, VoidBlock? failure)
    {
        if (okButton != null) okButton.Interactable = false;
        if (dismissButton != null) dismissButton.Interactable = false;
        ShowAttemptAlert(false);
        if (question == null || round == null)
        {
            // Nothing was handed over: there is nothing to post, and nothing to play.
            Log.Error("No question to play: the game scene was opened without one.");
            HandleAttemptOnlyFailure(failure);
            return;
        }
        Busy(true);
        var response = new UserResponseWithScore(question, round, ZindleScoreSystem.dayQuestionAttempted,
            ZindleScoreSystem.dayQuestionMaximum, [null!], Constants.attemptOnlyTime);
        Api.PostAttemptWithInstantPrize([response], win =>
        {
            if (IsDestroyed) return;
            Busy(false);
            Log.Info("Question initial attempt posted successfully");
            HandleAttemptOnlySuccess(success, win == null || win.isNoWin ? null : win);
        }, (error, code) =>
        {
            if (IsDestroyed) return;
            Busy(false);
            Log.Info("Failed to send initial question attempt. Error code: " + code.ToString(CultureInfo.InvariantCulture));
            if (code == 401)
            {
                LoadScene(SceneNames.ReLogin);
                return;
            }
            ShowAttemptAlert(true);
            HandleAttemptOnlyFailure(failure);
        });
    }

    private void ShowAttemptAlert(bool show)
    {
        if (show && attemptAlertText != null) attemptAlertText.Text = ZindleStrings.workspaceUnreachable;
        attemptAlert?.SetActive(show);
    }

    public void HandleAttemptOnlyFailure(VoidBlock? additionalHandler)
    {
        if (okButton != null) okButton.Interactable = true;
        if (dismissButton != null) dismissButton.Interactable = true;
        additionalHandler?.Invoke();
    }

    public void PostQuestionAnswer(bool correct, string[] answerStrings)
    {
        if (question == null || round == null) return;
        int achieved = correct ? ZindleScoreSystem.dayQuestionMaximum : ZindleScoreSystem.dayQuestionAttempted;
        float time = countdownTimer?.timeSpent ?? 0;
        var response = new UserResponseWithScore(question, round, achieved, ZindleScoreSystem.dayQuestionMaximum, answerStrings, time);
        Api.PostAttempt([response], true,
            () => Log.Info("Question attempt posted successfully"),
            (error, code) => Log.Info("Failed to send question attempt. Error code: " + code.ToString(CultureInfo.InvariantCulture)));
    }

    public void ExitGameWithDelay(float delay) => Schedule(delay, ReturnToQuestionsScene);

    /// <summary>
    /// Esc leaves the way the screen offers: the cross on the instructions, OK once the result is
    /// up. Mid-question it does nothing, so a stray key never forfeits an answer.
    /// </summary>
    public void EscapePressed()
    {
        if (!gameHasStarted)
        {
            if (dismissButton is { Interactable: true } dismiss && dismissButtonObj?.ActiveInHierarchy != false) dismiss.InvokeClick();
        }
        else if (okButton is { Interactable: true } ok) ok.InvokeClick();
    }

    public void ReturnToQuestionsScene() =>
        LoadScene(GameManager.Instance?.isTablet == true ? SceneNames.QuestionsForTablet : SceneNames.QuestionsForPhone);

    public void NextQuestionButtonWasPressed()
    {
        var next = QuestionManager?.nextQuestions;
        if (next == null || next.Count == 0)
        {
            if (nextQuestionButton != null) nextQuestionButton.Interactable = false;
            return;
        }
        var q = next[0];
        GoToNextQuestionWithDelay(Constants.nextQuestionDelayTime, q);
        next.RemoveAt(0);
    }

    public void GoToNextQuestionWithDelay(float delay, Question question)
    {
        if (nextQuestionButton != null) nextQuestionButton.Interactable = false;
        Schedule(delay, () => LoadSceneForNextQuestion(question));
    }

    public void LoadSceneForNextQuestion(Question question)
    {
        if (QuestionManager is { } qm) qm.currentQuestion = question;
        LoadScene(SceneLoader.SceneForQuestionType(question.zindleQuestionType));
    }

    /// <summary>The device's large busy indicator.</summary>
    private void Busy(bool on)
    {
        if (Host.Services.TryGet<BusyIndicator>() is not { } indicator) return;
        if (on) indicator.Show();
        else indicator.Hide();
    }

    private void LoadScene(string name)
    {
        if (sceneLoader != null)
        {
            sceneLoader.LoadScene(name);
            return;
        }
        // Opened on its own (a quick look): no navigator on the surviving object.
        Log.Info("Loading scene " + name);
        if (Host.HasScene(name)) Host.LoadScene(name);
    }
}
