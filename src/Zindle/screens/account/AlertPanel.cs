using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;

namespace Zindle.Screens.Account;

/// <summary>
/// The one alert of a screen: showing a message restarts its timer, and a message waiting to be
/// shown later (a welcome) is dropped when another alert comes first.
/// </summary>
public sealed class AlertPanel : Component
{
    public Node? alertObject;

    private Label? alertText;
    private Coroutine? hideTimer;
    private Coroutine? pending;

    public string? VisibleText => alertObject is { ActiveSelf: true } ? alertText?.Text : null;

    protected override void Awake() => alertText = alertObject?.GetComponentInChildren<Label>(includeInactive: true);

    public void Show(string message, float visibleSeconds)
    {
        StopCoroutine(hideTimer);
        StopCoroutine(pending);
        pending = null;
        alertObject?.SetActive(true);
        if (alertText != null) alertText.Text = message;
        hideTimer = Schedule(visibleSeconds, () => alertObject?.SetActive(false));
    }

    /// <summary>Shows the message after a delay unless another alert comes first.</summary>
    public void ShowLater(float delaySeconds, string message, float visibleSeconds) =>
        pending = Schedule(delaySeconds, () =>
        {
            // Running now: it must not stop itself from inside its own step.
            pending = null;
            Show(message, visibleSeconds);
        });
}
