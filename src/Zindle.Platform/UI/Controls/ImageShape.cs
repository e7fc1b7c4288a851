namespace Zindle.Platform.UI;

/// <summary>The shape drawn when an image has no sprite.</summary>
public enum ImageShape
{
    Rectangle,
    Circle,

    /// <summary>A triangle pointing down (a drop-down's arrow); <see cref="TriangleUp"/> when open.</summary>
    TriangleDown,
    TriangleUp,

    /// <summary>A check mark drawn with strokes.</summary>
    Check,
}
