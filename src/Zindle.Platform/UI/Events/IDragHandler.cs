namespace Zindle.Platform.UI;

/// <summary>Receives a press that moves past the drag threshold, even if it began on a child.</summary>
public interface IDragHandler
{
    /// <summary>A press began on or below the element; a drag may follow (stop any inertia here).</summary>
    void OnInitializePotentialDrag(PointerEventData e) { }

    void OnBeginDrag(PointerEventData e);
    void OnDrag(PointerEventData e);
    void OnEndDrag(PointerEventData e);
}
