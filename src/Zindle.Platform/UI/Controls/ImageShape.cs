namespace Zindle.Platform.UI;

/// <summary>The shape drawn when an image has no sprite.</summary>
public enum ImageShape
{
    Rectangle,
    Circle,
}
