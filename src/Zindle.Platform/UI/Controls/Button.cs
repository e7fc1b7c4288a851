namespace Zindle.Platform.UI;

/// <summary>A control that raises <see cref="OnClick"/> when clicked, tapped, or submitted with Enter or Space.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public event Action? OnClick;

    /// <summary>Raises the click as if the user had pressed the button (even when it is not interactable).</summary>
    public void InvokeClick() => OnClick?.Invoke();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Pressed();
    }

    protected internal override bool HandleSubmit()
    {
        if (!IsInteractable()) return false;
        Pressed();
        return true;
    }

    private void Pressed()
    {
        Host.Services.TryGet<ButtonFeedback>()?.Raise(this);
        OnClick?.Invoke();
    }
}
