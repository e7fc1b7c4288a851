using Zindle.Core;
using Zindle.Games;
using Zindle.Platform.Animation;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Input;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Screens.Buzz;

/// <summary>
/// The buzz host screen: a location's team (or one member) plays the location's buzz round on
/// this device, or the host asks questions of their own in a freestyle session. Players buzz on
/// their own phones; the host marks the answers here.
/// </summary>
public sealed class BuzzHostSceneController : Component
{
    public static class Constants
    {
        public const string soloBuzzString = "BUZZ ALONE";
        public const string teamBuzzString = "GROUP BUZZ";
        public const string freestyleBuzzString = "FREESTYLE BUZZ";
        public const string againSuffix = " (AGAIN)";
        public const string sessionUnavailableString = "SESSION UNAVAILABLE";
        public const string storePrepText = "Gather the team round the screen.\nRead each question out loud: the first to buzz answers.\nThen tap the answer they gave.";
        public const string soloPrepText = "Read each question, buzz, answer out loud,\nthen tap the answer you gave.";
        public const string freestylePrepText = "Ask the team questions of your own.\nThe first to buzz answers!";
        /// <summary>
        /// Seconds the freestyle "another question" button rests after a press. Without linked
        /// buzzers nothing tells the screen that a player buzzed, so it wakes again by itself.
        /// </summary>
        public const float freestyleRestDuration = 2.0f;
        public const int waitingFrame = 0;
        public const int judgingFrame = 1;
    }

    public bool isStoreBuzz = true;
    public bool isSolo;
    public Round? round;
    public string soloBuzzString = Constants.soloBuzzString;
    public string teamBuzzString = Constants.teamBuzzString;
    public BuzzQuestionsHandler? questionsHandler;

    public Label? titleText;
    public Button? storeBuzzButton;
    public Label? storeBuzzButtonText;
    public Button? startBuzzButton;
    public Button? askAnotherQuestionButton;
    public Button? freeStyleBuzzButton;
    public Button? customBuzzButton;
    public Button? joinBuzzButton;
    public Button? exitButton;
    public Button? dismissButton;
    public Animator? menuCanvasAnimator;
    public Animator? buzzPrepCanvasAnimator;
    public Animator? storeBuzzCanvasAnimator;
    public Animator? freestyleBuzzCanvasAnimator;
    public Animator? endCanvasAnimator;
    public Animator? joinBuzzAnimator;
    public Node? buzzedInPanel;
    public Animator? buzzedInAnimator;
    public FramedImage? zindleFrameAnimator;
    public Label? endOfSessionText;
    public Node? endOfSessionFreestyleButtonObj;
    public Label? prepText;
    public Label? freestyleCountText;
    public ParticleEmitter? confettiEmitter;
    /// <summary>The scene the exit button leaves to.</summary>
    public string exitScene = SceneNames.Profile;

    private SceneLoader? sceneLoader;
    private APIManager? api;
    private BuzzHostStage stage = BuzzHostStage.Menu;
    private int freestyleQuestions;
    private Coroutine? freestyleRest;

    /// <summary>The server facade; the app's single one unless set (tests).</summary>
    public APIManager Api
    {
        get => api ?? APIManager.Instance;
        set => api = value;
    }

    /// <summary>Which panel is up.</summary>
    public BuzzHostStage Stage => stage;

    /// <summary>A freestyle session started (the host's own questions); linked buzzers may listen for it.</summary>
    public event Action? FreestyleStarted;

    /// <summary>The screen is ready for the next buzz (a new question, or another try at this one).</summary>
    public event Action? BuzzStatusReset;

    private static int LocationId => GameManager.Instance?.currentUser?.location_id ?? 0;

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        questionsHandler ??= Scene.FindComponent<BuzzQuestionsHandler>(includeInactive: true);
        BuzzUi.Fire(menuCanvasAnimator, BuzzUi.ShowInstantTrigger);
        BuzzUi.Fire(joinBuzzAnimator, BuzzUi.ShowTrigger);
        SetCharacterFrame(Constants.waitingFrame);
        if (storeBuzzButton != null) storeBuzzButton.Interactable = false;
        EventSystem.For(Scene).PushEscapeHandler(this, EscapePressed);
        FetchRound();
    }

    private void FetchRound()
    {
        Busy(true);
        Api.GetBuzzRound(LocationId, fetched =>
        {
            Busy(false);
            if (IsDestroyed) return;
            round = fetched;
            isSolo = fetched.solo;
            if (storeBuzzButtonText != null)
                storeBuzzButtonText.Text = (isSolo ? soloBuzzString : teamBuzzString) + (fetched.completed ? Constants.againSuffix : "");
            if (fetched.questions is not { Count: > 0 } questions) return;
            if (storeBuzzButton != null) storeBuzzButton.Interactable = true;
            questionsHandler?.UpdateUIForQuestions(questions.ToArray());
        }, (_, code) =>
        {
            Busy(false);
            if (IsDestroyed) return;
            if (code == 401)
            {
                sceneLoader?.LoadScene(SceneNames.ReLogin);
                return;
            }
            if (storeBuzzButton != null) storeBuzzButton.Interactable = false;
            if (storeBuzzButtonText != null) storeBuzzButtonText.Text = Constants.sessionUnavailableString;
        });
    }

    // ---- menu ----------------------------------------------------------------------------

    public void StoreBuzzButtonPressed()
    {
        if (titleText != null) titleText.Text = isSolo ? soloBuzzString : teamBuzzString;
        isStoreBuzz = true;
        ShowExit(false);
        BuzzUi.Fire(menuCanvasAnimator, BuzzUi.HideTrigger);
        BuzzUi.Fire(joinBuzzAnimator, BuzzUi.HideTrigger);
        if (prepText != null) prepText.Text = isSolo ? Constants.soloPrepText : Constants.storePrepText;
        if (isSolo) ShowPanel(BuzzHostStage.Store);
        else ShowPanel(BuzzHostStage.Preparation);
        ResetBuzzStatus();
    }

    public void FreestyleBuzzButtonPressed()
    {
        if (titleText != null) titleText.Text = Constants.freestyleBuzzString;
        isStoreBuzz = false;
        ShowExit(false);
        BuzzUi.Fire(menuCanvasAnimator, BuzzUi.HideTrigger);
        if (prepText != null) prepText.Text = Constants.freestylePrepText;
        ShowPanel(BuzzHostStage.Preparation);
        BuzzUi.Fire(joinBuzzAnimator, BuzzUi.HideTrigger);
    }

    public void CustomBuzzButtonPressed() => sceneLoader?.LoadScene(SceneNames.BuzzCustomSetup);

    public void JoinBuzzButtonPressed() => sceneLoader?.LoadScene(SceneNames.BuzzPlayer);

    public void StartBuzzButtonPressed()
    {
        ShowExit(false);
        BuzzUi.Fire(buzzPrepCanvasAnimator, BuzzUi.HideTrigger);
        if (isStoreBuzz) ShowPanel(BuzzHostStage.Store);
        else StartFreestyle();
    }

    public void DismissButtonPressed()
    {
        if (exitButton == null) return;
        bool show = !exitButton.Node.ActiveSelf;
        ShowExit(show);
        // From the keyboard the exit is then one Enter away.
        if (show) EventSystem.For(Scene).SetFocus(exitButton, fromKeyboard: true);
    }

    public void StopBroadcastAndExitTo(string scene) => sceneLoader?.LoadScene(scene);

    // Esc leaves from the menu and the end card; in a session it shows or hides the exit, so a stray key never ends one.
    private void EscapePressed()
    {
        if (stage is BuzzHostStage.Menu or BuzzHostStage.End) StopBroadcastAndExitTo(exitScene);
        else DismissButtonPressed();
    }

    // ---- freestyle -----------------------------------------------------------------------

    public void AskAnotherQuestionPressed()
    {
        ShowExit(false);
        HideBuzzedInPanel();
        ResetBuzzStatus();
        freestyleQuestions++;
        ShowFreestyleCount();
    }

    public void EndOfSessionFreestyleBuzzButtonPressed()
    {
        isStoreBuzz = false;
        ShowExit(false);
        BuzzUi.Fire(endCanvasAnimator, BuzzUi.HideTrigger);
        if (titleText != null) titleText.Text = Constants.freestyleBuzzString;
        StartFreestyle();
    }

    private void StartFreestyle()
    {
        freestyleQuestions = 1;
        ShowFreestyleCount();
        ShowPanel(BuzzHostStage.Freestyle);
        PostFreeBuzzAttempt();
        FreestyleStarted?.Invoke();
    }

    private void ShowFreestyleCount()
    {
        if (freestyleCountText != null) freestyleCountText.Text = "QUESTION " + freestyleQuestions;
    }

    // ---- the buzz status -----------------------------------------------------------------

    /// <summary>Ready for the next buzz: the presenter waits, and what the host may press next is enabled.</summary>
    public void ResetBuzzStatus()
    {
        SetCharacterFrame(Constants.waitingFrame);
        BuzzStatusReset?.Invoke();
        if (isStoreBuzz)
        {
            questionsHandler?.EnableUnansweredButtons();
            return;
        }
        if (askAnotherQuestionButton == null) return;
        askAnotherQuestionButton.Interactable = false;
        StopCoroutine(freestyleRest);
        freestyleRest = Schedule(Constants.freestyleRestDuration, () => askAnotherQuestionButton.Interactable = true);
    }

    /// <summary>A player buzzed in: the sticker shows until the host marks or moves on. Linked buzzers call this.</summary>
    public void ShowBuzzedInPanel()
    {
        buzzedInAnimator?.SetBool(BuzzUi.BuzzedInBool, true);
        if (!isStoreBuzz && askAnotherQuestionButton != null) askAnotherQuestionButton.Interactable = true;
    }

    /// <summary>The sticker goes and the presenter starts judging.</summary>
    public void HideBuzzedInPanel()
    {
        buzzedInAnimator?.SetBool(BuzzUi.BuzzedInBool, false);
        SetCharacterFrame(Constants.judgingFrame);
    }

    /// <summary>The last question of the store session was answered right.</summary>
    public void SessionCompleted()
    {
        PostStoreBuzzAttempt();
        ResetBuzzStatus();
        ShowExit(true);
        BuzzUi.Fire(storeBuzzCanvasAnimator, BuzzUi.HideTrigger);
        if (endOfSessionText != null) endOfSessionText.Text = isSolo ? ZindleStrings.endOfSoloBuzzMessage : ZindleStrings.endOfStoreBuzzMessage;
        // The end panel's own animation brings the button in once the cheering is over.
        endOfSessionFreestyleButtonObj?.SetActive(false);
        ShowPanel(BuzzHostStage.End);
        confettiEmitter?.Play();
    }

    // ---- posts ---------------------------------------------------------------------------

    private void PostStoreBuzzAttempt()
    {
        if (round == null || round.completed) return;
        var attempt = new StoreBuzzAttempt(round, LocationId, AppClock.Now);
        Api.PostStoreBuzzAttempt(attempt,
            () => Log.Info("STORE BUZZ ATTEMPT POSTED SUCCESSFULLY (solo: " + (attempt.solo ? "True" : "False") + ")"),
            (_, code) => Log.Error("FAILED TO SEND STORE BUZZ ATTEMPT. ERROR CODE: " + code));
    }

    private void PostFreeBuzzAttempt()
    {
        var attempt = new BuzzAttempt(LocationId, AppClock.Now);
        Api.PostFreeBuzzAttempt(attempt,
            () => Log.Info("FREE BUZZ POSTED SUCCESSFULLY"),
            (_, code) => Log.Error("FAILED TO SEND FREE BUZZ. ERROR CODE: " + code));
    }

    // ---- keyboard ------------------------------------------------------------------------

    // A, B and C mark the answer with that letter; Enter and Space press the panel's main button.
    protected override void Update(float dt)
    {
        var input = Host.Input;
        if (input.KeysPressed.Count == 0 || Host.IsLoading) return;
        if (stage == BuzzHostStage.Store && questionsHandler != null)
        {
            foreach (var (key, handler) in new[] { (Key.A, questionsHandler.answerHandlerA), (Key.B, questionsHandler.answerHandlerB), (Key.C, questionsHandler.answerHandlerC) })
            {
                if (handler?.answerButton is not { IsActiveAndEnabled: true } button || !button.IsInteractable()) continue;
                if (input.WasKeyPressed(key) && input.TryConsumeKey(key))
                {
                    handler.SelectAnswer();
                    return;
                }
            }
        }
        var main = stage switch
        {
            BuzzHostStage.Preparation => startBuzzButton,
            BuzzHostStage.Freestyle => askAnotherQuestionButton,
            _ => null,
        };
        if (main is { IsActiveAndEnabled: true } && main.IsInteractable()
            && ((input.WasKeyPressed(Key.Enter) && input.TryConsumeKey(Key.Enter)) || (input.WasKeyPressed(Key.Space) && input.TryConsumeKey(Key.Space))))
            main.InvokeClick();
    }

    // ---- helpers -------------------------------------------------------------------------

    private void ShowPanel(BuzzHostStage next)
    {
        stage = next;
        BuzzUi.Fire(next switch
        {
            BuzzHostStage.Preparation => buzzPrepCanvasAnimator,
            BuzzHostStage.Store => storeBuzzCanvasAnimator,
            BuzzHostStage.Freestyle => freestyleBuzzCanvasAnimator,
            BuzzHostStage.End => endCanvasAnimator,
            _ => menuCanvasAnimator,
        }, BuzzUi.ShowTrigger);
    }

    private void ShowExit(bool show) => exitButton?.Node.SetActive(show);

    private void Busy(bool on)
    {
        var indicator = Host.Services.TryGet<Zindle.Platform.Device.BusyIndicator>();
        if (on) indicator?.Show();
        else indicator?.Hide();
    }

    private void SetCharacterFrame(int frame)
    {
        if (zindleFrameAnimator != null) zindleFrameAnimator.Frame = frame;
    }
}

/// <summary>The host screen's panels, in the order a session meets them.</summary>
public enum BuzzHostStage
{
    Menu,
    Preparation,
    Store,
    Freestyle,
    End,
}
