using Zindle.Platform.Graphics;

namespace Zindle.Platform.Web.Layout;

/// <summary>The four border sides of a box: widths in pixels and colours.</summary>
public sealed record BoxBorders(float Top, float Right, float Bottom, float Left, Color TopColor, Color RightColor, Color BottomColor, Color LeftColor)
{
    public static BoxBorders? Of(BoxStyle s) =>
        s.BorderTop + s.BorderRight + s.BorderBottom + s.BorderLeft <= 0 ? null
            : new BoxBorders(s.BorderTop, s.BorderRight, s.BorderBottom, s.BorderLeft,
                s.BorderTopColor, s.BorderRightColor, s.BorderBottomColor, s.BorderLeftColor);
}
