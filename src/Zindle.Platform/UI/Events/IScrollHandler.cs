namespace Zindle.Platform.UI;

public interface IScrollHandler
{
    /// <summary>The wheel moved over the element.</summary>
    void OnScroll(PointerEventData e);
}
