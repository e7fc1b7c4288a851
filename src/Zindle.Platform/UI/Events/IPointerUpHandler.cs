namespace Zindle.Platform.UI;

public interface IPointerUpHandler
{
    /// <summary>A press that began on the element ended (wherever the pointer is now).</summary>
    void OnPointerUp(PointerEventData e);
}
