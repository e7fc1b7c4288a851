using Zindle.Platform.Graphics;

namespace Zindle.Platform.Automation;

/// <summary>
/// A component that covers a rectangle of the window (UI elements, sprites). Scripts tap and drag
/// at its centre; <c>dump</c> writes it.
/// </summary>
public interface IScreenBounds
{
    /// <summary>The rectangle in window pixels (origin top-left, y down), or null when not on screen.</summary>
    RectF? ScreenRect { get; }
}
