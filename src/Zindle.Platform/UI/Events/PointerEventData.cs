using System.Numerics;

namespace Zindle.Platform.UI;

/// <summary>One pointer (mouse or finger) as the event system tracks it. Positions are window pixels, y down.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event, window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Wheel movement: y positive scrolls up.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>Shift, Control or Alt held when the event happened.</summary>
    public Input.KeyModifiers Modifiers { get; internal set; }

    /// <summary>Presses in quick succession at about the same place (2 for a double click).</summary>
    public int ClickCount { get; internal set; } = 1;

    /// <summary>The root canvas the pointer is over, for converting positions.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The position in an element's local space (canvas units, pivot at the origin).</summary>
    public Vector2 LocalPosition(RectTransform rt)
    {
        var canvas = rt.Canvas ?? Canvas;
        return canvas == null ? Position : rt.CanvasToLocal(canvas.ScreenToCanvas(Position));
    }

    /// <summary>The movement in canvas units (y up).</summary>
    public Vector2 CanvasDelta
    {
        get
        {
            float s = Canvas?.RootCanvas.ScaleFactor ?? 1f;
            return new Vector2(Delta.X / s, -Delta.Y / s);
        }
    }
}
