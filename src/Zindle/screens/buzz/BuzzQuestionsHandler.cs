using System.Collections;
using Zindle.Core;
using Zindle.Platform.Audio;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Screens.Buzz;

/// <summary>
/// The store session's questions on the host: the question read out to the room and its three
/// answers, marked by the host; a right answer moves on after the result has had its moment.
/// </summary>
public sealed class BuzzQuestionsHandler : Component
{
    public static class Constants
    {
        public const float showResultDuration = 4.25f;
        public const int answersPerQuestion = 3;
    }

    public BuzzHostSceneController? controller;
    public Label? questionText;
    public Label? progressText;
    public BuzzAnswerHandler? answerHandlerA;
    public BuzzAnswerHandler? answerHandlerB;
    public BuzzAnswerHandler? answerHandlerC;
    public AudioClip? successSound;
    public AudioClip? failSound;
    public float soundVolume = 1.0f;
    public Question[]? questions;
    public int currentQuestion;

    private AudioSource? soundPlayer;

    /// <summary>
    /// The host marked an answer: the question, the answer and whether it was right. Raised before
    /// the result wait, so linked buzzers can be told at once.
    /// </summary>
    public event Action<Question, Answer, bool>? AnswerMarked;

    public IEnumerable<BuzzAnswerHandler> AnswerHandlers => new[] { answerHandlerA, answerHandlerB, answerHandlerC }.OfType<BuzzAnswerHandler>();

    protected override void Start()
    {
        soundPlayer = Node.AddComponent<AudioSource>();
        EnableAll(false);
    }

    public void UpdateUIForQuestions(Question[] questions)
    {
        this.questions = questions;
        currentQuestion = 0;
        if (questions.Length > 0) UpdateUIForQuestion(questions[0]);
    }

    /// <summary>Shows a question of exactly three answers, shuffled onto A, B and C; any other question leaves the screen as it is.</summary>
    public void UpdateUIForQuestion(Question question)
    {
        if (question.answers is not { Count: Constants.answersPerQuestion } answers) return;
        if (questionText != null) questionText.Text = question.body ?? "";
        if (progressText != null && questions != null) progressText.Text = $"QUESTION {currentQuestion + 1} OF {questions.Length}";
        var shuffled = ZindleGeneral.ShuffleAnswers(answers.ToArray());
        answerHandlerA?.UpdateForAnswer(shuffled[0]);
        answerHandlerB?.UpdateForAnswer(shuffled[1]);
        answerHandlerC?.UpdateForAnswer(shuffled[2]);
    }

    /// <summary>Every answer not yet chosen for this question can be marked.</summary>
    public void EnableUnansweredButtons()
    {
        foreach (var h in AnswerHandlers)
            if (!h.previouslyAnswered && h.answerButton != null) h.answerButton.Interactable = true;
    }

    /// <summary>Called by an answer button the host marked.</summary>
    public void AnswerSelected(BuzzAnswerHandler handler, bool correct)
    {
        soundPlayer?.Stop();
        var clip = correct ? successSound : failSound;
        if (clip != null) soundPlayer?.PlayOneShot(clip, soundVolume);
        EnableAll(false);
        controller?.HideBuzzedInPanel();
        if (questions != null && currentQuestion < questions.Length && handler.answer != null)
            AnswerMarked?.Invoke(questions[currentQuestion], handler.answer, correct);
        StartCoroutine(AfterResult(correct));
    }

    private IEnumerator AfterResult(bool correct)
    {
        yield return new WaitForSeconds(Constants.showResultDuration);
        if (correct)
        {
            if (questions == null || currentQuestion >= questions.Length - 1)
            {
                controller?.SessionCompleted();
                yield break;
            }
            currentQuestion++;
            UpdateUIForQuestion(questions[currentQuestion]);
        }
        controller?.ResetBuzzStatus();
    }

    private void EnableAll(bool enable)
    {
        foreach (var h in AnswerHandlers)
            if (h.answerButton != null) h.answerButton.Interactable = enable;
    }
}
