using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>Covers the screen under an open drop-down list: a press outside the list closes it and goes no further.</summary>
internal sealed class DropdownBlocker : Component, IPointerClickHandler, IPointerDownHandler
{
    public Dropdown? Owner { get; set; }

    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerClick(PointerEventData e) => Owner?.Hide();
}
