using Zindle.Core;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Shell;

namespace Zindle.Screens.Questions;

/// <summary>The opened day: its date, up to three question buttons and a short message box.</summary>
public sealed class DaySideBarHandler : Component
{
    public const float alertDelayTime = 3f;
    public const int QuestionSlots = 3;

    public Label? dayLabel;
    public DayQuestionHandler? question1;
    public DayQuestionHandler? question2;
    public DayQuestionHandler? question3;
    public Button? dismissButton;
    public Node? alertObject;
    public Label? alertText;
    public Round? round;

    /// <summary>Raised after the side bar has been filled.</summary>
    public event Action? onOpen;

    /// <summary>Raised when the dismiss button is pressed.</summary>
    public event Action? onDismiss;

    private Coroutine? hideAlert;

    protected override void Awake()
    {
        alertText ??= alertObject?.GetComponentInChildren<Label>(includeInactive: true);
        alertObject?.SetActive(false);
        if (dismissButton != null) dismissButton.OnClick += () => onDismiss?.Invoke();
    }

    public void OpenSideBarForRound(Round round)
    {
        this.round = round;
        if (GameManager.Instance?.questionManager is { } manager) manager.currentRound = round;
        if (dayLabel != null) dayLabel.Text = DayText(round);
        var slots = new[] { question1, question2, question3 };
        var questions = round.questions ?? [];
        bool Built(Question q) => SceneLoader.HasGameFor(Host, q);
        for (int i = 0; i < QuestionSlots; i++)
        {
            var slot = slots[i];
            if (slot == null) continue;
            var question = i < questions.Count ? questions[i] : null;
            // A question still to play whose game is not in this build yet is left out, so that no
            // button leads nowhere (a played one only shows its star and the already-completed message).
            bool offered = question == null || IsOffered(Host, question);
            slot.Node.SetActive(offered);
            if (question == null || !offered) slot.DisableUI();
            else slot.UpdateForQuestion(question, FollowOn(questions, i, Built));
        }
        onOpen?.Invoke();
    }

    /// <summary>Whether the day shows the question: played already, or its game is in this build.</summary>
    public static bool IsOffered(Platform.Scenes.SceneHost host, Question question) =>
        question.hasLastScore || SceneLoader.HasGameFor(host, question);

    /// <summary>
    /// The later questions of the first three that can still be played straight after question
    /// <paramref name="index"/>, and whose game is in the build when <paramref name="built"/> says so.
    /// </summary>
    public static List<Question> FollowOn(IReadOnlyList<Question?> questions, int index, Func<Question, bool>? built = null)
    {
        var next = new List<Question>();
        for (int j = index + 1; j < Math.Min(QuestionSlots, questions.Count); j++)
            if (questions[j] is { } q && q.formatIsValid && !q.hasLastScore && (built?.Invoke(q) ?? true)) next.Add(q);
        return next;
    }

    /// <summary>The round's day in long form, or "-" when it has no date.</summary>
    public static string DayText(Round round) =>
        round.publishedDate != null ? DateFormatHelper.toLongDayMonthYearString(round.publishedDateTime) : "-";

    /// <summary>Where the keyboard starts when the side bar opens: the first question still to play, else the first one shown, else the close control.</summary>
    public Selectable? KeyboardStart()
    {
        var shown = new[] { question1, question2, question3 }
            .Where(q => q?.button != null && q.question != null && EventSystem.CanFocus(q.button)).ToList();
        var start = shown.FirstOrDefault(q => !q!.question!.hasLastScore && q.question.formatIsValid) ?? shown.FirstOrDefault();
        return start?.button ?? dismissButton;
    }

    public void ShowAlertForAlreadyCompleted() => ShowAlert(ZindleStrings.questionAlreadyCompleted);

    public void ShowAlertForInvalidQuestion() => ShowAlert(ZindleStrings.questionInvalidFormat);

    public void ShowAlertForServerResponse(int errorCode) => ShowAlert(ZindleStrings.questionServerError);

    public void EnableSideBarButtons(bool enable)
    {
        foreach (var slot in new[] { question1, question2, question3 })
            if (slot?.button != null) slot.button.Interactable = enable && slot.question != null;
        if (dismissButton != null) dismissButton.Interactable = enable;
    }

    private void ShowAlert(string text)
    {
        if (hideAlert != null) StopCoroutine(hideAlert);
        alertObject?.SetActive(true);
        if (alertText != null) alertText.Text = text;
        hideAlert = Schedule(alertDelayTime, () =>
        {
            alertObject?.SetActive(false);
            hideAlert = null;
        });
    }
}
