using Zindle.Core;
using Zindle.Games;
using Zindle.Platform.Animation;
using Zindle.Platform.Input;
using Zindle.Platform.Particles;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Buzz;

/// <summary>
/// Hosts the member's custom buzz: one question at a time, its answer under a cover until the host
/// reveals it, the host's judgement, and a closing message. Nothing is posted.
/// </summary>
public sealed class CustomBuzzHostSceneController : Component
{
    public static class Constants
    {
        public const int waitingFrame = 0;
        public const int judgingFrame = 1;
        public const string prepTextFormat = "Your own quiz of {0}.\nRead each question out loud: the first to buzz answers.\nReveal the answer when you are ready.";
    }

    public Button? startBuzzButton;
    public Button? dismissButton;
    public Button? exitButton;
    public Animator? buzzPrepCanvasAnimator;
    public Animator? customBuzzCanvasAnimator;
    public Animator? endCanvasAnimator;
    public Animator? questionProgressAnimator;
    public Node? buzzedInPanel;
    public Animator? buzzedInAnimator;
    public FramedImage? zindleFrameAnimator;
    public Label? endOfSessionText;
    public Label? prepText;
    public Node? noQuestionsNotice;
    public ParticleEmitter? confettiEmitter;
    /// <summary>The scene the exit button leaves to.</summary>
    public string exitScene = SceneNames.BuzzHost;

    public CustomBuzzQuestionsHandler? questionsHandler;
    public SceneLoader? sceneLoader;
    public Round? round;

    private CustomBuzzHostStage stage = CustomBuzzHostStage.Empty;

    public CustomBuzzHostStage Stage => stage;

    /// <summary>The screen is ready for the next buzz (a new question, or another try at this one).</summary>
    public event Action? BuzzStatusReset;

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        questionsHandler ??= Scene.FindComponent<CustomBuzzQuestionsHandler>(includeInactive: true);
        SetCharacterFrame(Constants.waitingFrame);
        EventSystem.For(Scene).PushEscapeHandler(this, EscapePressed);

        // The manager's list is the file's, or the edit kept in memory when the file could not be written.
        var questions = GameManager.Instance?.customBuzzManager?.customBuzzQuestions;
        if (questions is not { Count: > 0 })
        {
            noQuestionsNotice?.SetActive(true);
            return;
        }
        round = new Round { questions = [.. questions] };
        questionsHandler?.UpdateUIForQuestions([.. round.questions]);
        if (prepText != null)
            prepText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Constants.prepTextFormat,
                questions.Count == 1 ? "one question" : questions.Count + " questions");
        ShowExit(false);
        BuzzUi.Fire(buzzPrepCanvasAnimator, BuzzUi.ShowTrigger);
        stage = CustomBuzzHostStage.Preparation;
    }

    public void StartBuzzButtonPressed()
    {
        ShowExit(false);
        BuzzUi.Fire(buzzPrepCanvasAnimator, BuzzUi.HideTrigger);
        BuzzUi.Fire(customBuzzCanvasAnimator, BuzzUi.ShowTrigger);
        BuzzUi.Fire(questionProgressAnimator, BuzzUi.ShowTrigger);
        BuzzUi.Fire(questionsHandler?.nextQuestionAnimator, BuzzUi.ShowTrigger);
        stage = CustomBuzzHostStage.Quiz;
    }

    /// <summary>Ready for the next buzz: the presenter waits and the next-question button is there.</summary>
    public void ResetBuzzStatus()
    {
        SetCharacterFrame(Constants.waitingFrame);
        BuzzStatusReset?.Invoke();
        BuzzUi.Fire(questionsHandler?.nextQuestionAnimator, BuzzUi.ShowTrigger);
    }

    /// <summary>A player buzzed in. Linked buzzers call this.</summary>
    public void ShowBuzzedInPanel() => buzzedInAnimator?.SetBool(BuzzUi.BuzzedInBool, true);

    public void HideBuzzedInPanel()
    {
        buzzedInAnimator?.SetBool(BuzzUi.BuzzedInBool, false);
        SetCharacterFrame(Constants.judgingFrame);
    }

    public void SetWaiting() => SetCharacterFrame(Constants.waitingFrame);

    public void CustomBuzzIsCompleted()
    {
        SetCharacterFrame(Constants.waitingFrame);
        dismissButton?.Node.SetActive(false);
        ShowExit(true);
        BuzzUi.Fire(customBuzzCanvasAnimator, BuzzUi.HideTrigger);
        BuzzUi.Fire(questionProgressAnimator, BuzzUi.HideTrigger);
        if (endOfSessionText != null) endOfSessionText.Text = ZindleStrings.endOfCustomBuzzMessage;
        BuzzUi.Fire(endCanvasAnimator, BuzzUi.ShowTrigger);
        confettiEmitter?.Play();
        stage = CustomBuzzHostStage.End;
    }

    public void DismissButtonPressed()
    {
        if (exitButton == null) return;
        bool show = !exitButton.Node.ActiveSelf;
        ShowExit(show);
        if (show) EventSystem.For(Scene).SetFocus(exitButton, fromKeyboard: true);
    }

    public void StopBroadcastAndExitTo(string scene)
    {
        ShowExit(false);
        sceneLoader?.LoadScene(scene);
    }

    // Esc closes the judging panel when it is open, leaves when there is no session or it is over, and otherwise shows or hides the exit.
    private void EscapePressed()
    {
        if (questionsHandler is { IsJudging: true }) questionsHandler.CloseJudging();
        else if (stage is CustomBuzzHostStage.End or CustomBuzzHostStage.Empty) StopBroadcastAndExitTo(exitScene);
        else DismissButtonPressed();
    }

    // R reveals or covers the answer, N goes to the next question, J opens the judging panel;
    // Enter and Space start from the get-ready card.
    protected override void Update(float dt)
    {
        var input = Host.Input;
        if (input.KeysPressed.Count == 0 || Host.IsLoading) return;
        if (stage == CustomBuzzHostStage.Preparation)
        {
            if (startBuzzButton is { IsActiveAndEnabled: true } start && start.IsInteractable()
                && ((input.WasKeyPressed(Key.Enter) && input.TryConsumeKey(Key.Enter)) || (input.WasKeyPressed(Key.Space) && input.TryConsumeKey(Key.Space))))
                start.InvokeClick();
            return;
        }
        if (stage != CustomBuzzHostStage.Quiz || questionsHandler is not { } q) return;
        if (Pressable(q.btnReveal) && input.WasKeyPressed(Key.R) && input.TryConsumeKey(Key.R)) q.ShowHideAnswer();
        else if (Pressable(q.nextQuestionButton) && input.WasKeyPressed(Key.N) && input.TryConsumeKey(Key.N)) q.MoveToNextQuestion();
        else if (Pressable(q.judgeButton) && input.WasKeyPressed(Key.J) && input.TryConsumeKey(Key.J)) q.OpenJudging(fromKeyboard: true);
    }

    private static bool Pressable(Button? b) => b is { IsActiveAndEnabled: true } && b.IsInteractable();

    private void ShowExit(bool show) => exitButton?.Node.SetActive(show);

    private void SetCharacterFrame(int frame)
    {
        if (zindleFrameAnimator != null) zindleFrameAnimator.Frame = frame;
    }
}

/// <summary>The custom host's stages; Empty when there is no custom buzz to host.</summary>
public enum CustomBuzzHostStage
{
    Empty,
    Preparation,
    Quiz,
    End,
}
