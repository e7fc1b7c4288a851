namespace Zindle.Platform.UI;

/// <summary>
/// A component that sets rectangles (its own or its children's); run top-down by the canvas's
/// layout pass before input is read and before drawing. Setting unchanged values costs nothing.
/// </summary>
public interface ILayoutController
{
    void ApplyLayout();
}
