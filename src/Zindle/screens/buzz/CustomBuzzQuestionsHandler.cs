/*
 * Runs the host's side of a custom buzz, one question at a time. UpdateUIForQuestions takes the
 * questions and shows the first with its answer covered; OpenJudging opens the panel and
 * HandleFeeback closes it with the verdict. A wrong verdict resets the buzz status and stays on
 * the question, while a right one uncovers the answer and fires the next-question animation.
 * MoveToNextQuestion then steps on, or tells the controller that the session is complete. The
 * texts, the event and the chips all follow currentQuestion, which equals the question count once
 * the last one is passed.
 */
using Zindle.Games;
using Zindle.Platform.Animation;
using Zindle.Platform.Audio;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Screens.Buzz;

/// <summary>
/// The custom session's questions on the host: the question read out, its answer under a cover
/// until the host reveals it, the judging panel and the progress chips.
/// </summary>
public sealed class CustomBuzzQuestionsHandler : Component
{
    public static class Constants
    {
        public const string noAnswerText = "(no answer provided)";
        public const int coveredFrame = 0;
        public const int shownFrame = 1;
        public const string revealText = "REVEAL";
        public const string coverText = "COVER";
    }

    public CustomBuzzHostSceneController? controller;
    public Label? questionText;
    public Label? answerText;
    public AudioClip? successSound;
    public AudioClip? failSound;
    public float soundVolume = 1.0f;
    public Animator? feebackAnimator;
    public Animator? nextQuestionAnimator;
    public Button? nextQuestionButton;
    public Button? judgeButton;
    public Button? rightButton;
    public Button? btnReveal;
    public FramedImage? btnRevealFrameAnimator;
    public Label? revealLabel;
    public Node? answerCover;
    public Question[]? questions;
    public CBQuestionBarButtonHandler[] questionBarButtons = [];
    public int currentQuestion;
    /// <summary>
    /// Change it through ShowAnswer, so that the cover, the frame and the label agree with it.
    /// </summary>
    public bool answerVisible;

    private AudioSource? soundPlayer;
    private bool judging;

    /// <summary>The judging panel is open.</summary>
    public bool IsJudging => judging;

    /// <summary>The host judged an answer: the question and whether it was right. Linked buzzers may listen.</summary>
    public event Action<Question, bool>? AnswerJudged;

    protected override void Start()
    {
        soundPlayer = Node.AddComponent<AudioSource>();
        UpdateProgressBar();
    }

    /// <summary>
    /// Keeps the caller's array itself, not a copy. An empty one leaves the texts as they were, and
    /// MoveToNextQuestion then returns at once.
    /// </summary>
    public void UpdateUIForQuestions(Question[] questions)
    {
        this.questions = questions;
        currentQuestion = 0;
        if (questions.Length > 0) UpdateUIForQuestion(questions[0]);
        ShowAnswer(false, true);
        UpdateProgressBar();
    }

    /// <summary>Shows a question of exactly one answer; any other leaves the screen as it is.</summary>
    public void UpdateUIForQuestion(Question question)
    {
        if (question.answers is not { Count: 1 } answers) return;
        if (questionText != null) questionText.Text = question.body ?? "";
        // The one answer may itself be null, so a null entry, a null body and an empty body all
        // end in the placeholder text.
        if (answerText != null) answerText.Text = string.IsNullOrEmpty(answers[0]?.body) ? Constants.noAnswerText : answers[0].body!;
    }

    public void ShowAnswer(bool show, bool enableButton)
    {
        answerVisible = show;
        if (btnReveal != null) btnReveal.Interactable = enableButton;
        if (btnRevealFrameAnimator != null) btnRevealFrameAnimator.Frame = show ? Constants.shownFrame : Constants.coveredFrame;
        // The label names what the next press does, not the present state: REVEAL while covered,
        // COVER while shown.
        if (revealLabel != null) revealLabel.Text = show ? Constants.coverText : Constants.revealText;
        answerCover?.SetActive(!show);
    }

    public void ShowHideAnswer() => ShowAnswer(!answerVisible, true);

    public void MoveToNextQuestion()
    {
        // The index may reach Length but not pass it. With three questions the step from 2 to 3
        // reports completion, and a further call stops here, so completion is reported once per
        // set.
        if (questions == null || currentQuestion >= questions.Length) return;
        BuzzUi.Fire(nextQuestionAnimator, BuzzUi.HideTrigger);
        currentQuestion++;
        if (currentQuestion < questions.Length)
        {
            UpdateUIForQuestion(questions[currentQuestion]);
            ShowAnswer(false, true);
            // Undoes the lock that HandleFeeback sets after a right answer.
            if (judgeButton != null) judgeButton.Interactable = true;
            controller?.ResetBuzzStatus();
        }
        else controller?.CustomBuzzIsCompleted();
        UpdateProgressBar();
    }

    /// <summary>The control the screen sets up for it: a player has answered, so the host judges.</summary>
    public void OpenJudging(bool fromKeyboard = false)
    {
        // Set before the coroutine starts, because its wait ends as soon as judging is false.
        judging = true;
        BuzzUi.Fire(feebackAnimator, BuzzUi.ShowTrigger);
        if (fromKeyboard && rightButton != null) StartCoroutine(FocusOnceShown(rightButton));
    }

    // The panel's content wakes with its animation, a frame later.
    private System.Collections.IEnumerator FocusOnceShown(Button button)
    {
        // Closing the panel also ends the wait, so judging is checked again before the focus
        // moves.
        yield return new Zindle.Platform.Timing.WaitUntil(() => button.IsActiveAndEnabled || !judging);
        if (judging) EventSystem.For(Scene).SetFocus(button, fromKeyboard: true);
    }

    public void CloseJudging()
    {
        judging = false;
        BuzzUi.Fire(feebackAnimator, BuzzUi.HideTrigger);
    }

    public void HandleFeeback(bool correctAnswer)
    {
        CloseJudging();
        soundPlayer?.Stop();
        var clip = correctAnswer ? successSound : failSound;
        if (clip != null) soundPlayer?.PlayOneShot(clip, soundVolume);
        controller?.HideBuzzedInPanel();
        // Raised before the index can move, so listeners get the question that was judged.
        if (questions != null && currentQuestion < questions.Length) AnswerJudged?.Invoke(questions[currentQuestion], correctAnswer);
        if (!correctAnswer)
        {
            controller?.ResetBuzzStatus();
            return;
        }
        BuzzUi.Fire(nextQuestionAnimator, BuzzUi.ShowTrigger);
        controller?.SetWaiting();
        // Uncovers the answer and locks the reveal button; MoveToNextQuestion covers and unlocks
        // it again.
        ShowAnswer(true, false);
        // Judged right: nothing is left to judge until the next question.
        if (judgeButton != null) judgeButton.Interactable = false;
    }

    public void UpdateProgressBar()
    {
        int count = questions?.Length ?? 0;
        for (int i = 0; i < questionBarButtons.Length; i++)
        {
            var chip = questionBarButtons[i];
            chip.questionIndex = i;
            // The count is tested first, so an index past the end selects no chip. With five
            // chips, three questions and currentQuestion 1, chip 1 is selected, chips 0 and 2 are
            // plain, and chips 3 and 4 have no question.
            var state = i >= count ? CBQuestionBarButtonState.noQuestion
                : i == currentQuestion ? CBQuestionBarButtonState.selectedQuestion
                : CBQuestionBarButtonState.question;
            chip.UpdateForState(state, interactive: false);
        }
    }
}
