using Zindle.Platform.Animation;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Records;

namespace Zindle.Screens.Questions;

/// <summary>The panel over the calendar in which a completed round's feedback page is shown.</summary>
public sealed class FeedbackViewHandler : Component
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    public Round? round;
    public Label? dayLabel;
    public Animator? animator;
    public Button? closeButton;

    public event Action? onAppear;
    public event Action? onDismiss;

    /// <summary>Raised when the panel starts to show.</summary>
    public event Action? Opened;

    /// <summary>Whether the panel is up (from the start of its show until the end of its hide).</summary>
    public bool isOpen { get; private set; }

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        if (closeButton != null) closeButton.OnClick += Dismiss;
    }

    public void LaunchFeedbackViewForRound(Round round)
    {
        this.round = round;
        if (dayLabel != null) dayLabel.Text = DaySideBarHandler.DayText(round);
        isOpen = true;
        Opened?.Invoke();
        if (animator != null) animator.SetTrigger(ShowTrigger);
        else OnAppearEvent();
    }

    /// <summary>The close button: the hide animation ends in <see cref="OnDismissEvent"/>.</summary>
    public void Dismiss()
    {
        if (!isOpen) return;
        if (animator != null) animator.SetTrigger(HideTrigger);
        else OnDismissEvent();
    }

    public void OnAppearEvent() => onAppear?.Invoke();

    public void OnDismissEvent()
    {
        isOpen = false;
        onDismiss?.Invoke();
    }
}
