namespace Zindle.Platform.UI;

/// <summary>
/// What the whole app does when any button is pressed by the user (a soft click, say). Registered
/// as a host service; buttons raise it before their own handlers, and never for code that calls
/// <see cref="Button.InvokeClick"/>.
/// </summary>
public sealed class ButtonFeedback
{
    public event Action<Button>? Pressed;

    internal void Raise(Button button) => Pressed?.Invoke(button);
}
