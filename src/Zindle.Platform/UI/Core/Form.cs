using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>
/// A group of inputs that Enter submits: Enter in one of its text inputs (or, for the default form,
/// with nothing focused) clicks <see cref="SubmitButton"/> and raises <see cref="Submitted"/>.
/// </summary>
public sealed class Form : Component
{
    public Button? SubmitButton { get; set; }

    /// <summary>Enter with no control focused submits this form.</summary>
    public bool IsDefault { get; set; }

    public event Action? Submitted;

    public void Submit()
    {
        if (SubmitButton != null)
        {
            if (!SubmitButton.IsActiveAndEnabled || !SubmitButton.IsInteractable()) return;
            SubmitButton.InvokeClick();
        }
        Submitted?.Invoke();
    }
}
