namespace Zindle.Platform.UI;

public interface IPointerExitHandler
{
    /// <summary>The pointer left the element.</summary>
    void OnPointerExit(PointerEventData e);
}
