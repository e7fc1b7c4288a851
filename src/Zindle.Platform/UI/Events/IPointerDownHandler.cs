namespace Zindle.Platform.UI;

public interface IPointerDownHandler
{
    /// <summary>A press began on the element.</summary>
    void OnPointerDown(PointerEventData e);
}
