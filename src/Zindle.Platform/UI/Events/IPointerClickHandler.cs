namespace Zindle.Platform.UI;

public interface IPointerClickHandler
{
    /// <summary>A press began and ended on the element without turning into a drag of something else.</summary>
    void OnPointerClick(PointerEventData e);
}
