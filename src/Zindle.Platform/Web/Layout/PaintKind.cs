namespace Zindle.Platform.Web.Layout;

public enum PaintKind
{
    Rect,
    RoundedRect,
    Text,
    Image,
    ImagePlaceholder,
    /// <summary>Not drawn: where a link can be pressed.</summary>
    Link,
}
