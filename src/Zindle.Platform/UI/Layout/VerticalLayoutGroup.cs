using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>
/// Stacks the active children top to bottom with spacing and padding. Each child keeps its height;
/// its width fills the row when <see cref="ControlChildWidth"/> is set. With
/// <see cref="FitHeightToContent"/> the group's own height grows or shrinks to the rows.
/// </summary>
public sealed class VerticalLayoutGroup : Component, ILayoutController
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public bool ControlChildWidth { get; set; } = true;
    public bool FitHeightToContent { get; set; }

    public void ApplyLayout()
    {
        var own = Node.GetComponent<RectTransform>();
        if (own == null) return;
        float y = Padding.Top;
        int count = 0;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null || child.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            if (count > 0) y += Spacing;
            float h = child.GetComponent<LayoutElement>() is { PreferredHeight: > 0 } le ? le.PreferredHeight : RowHeight(rt);
            float w = rt.Rect.Width;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(ControlChildWidth ? 1 : 0, 1);
            if (ControlChildWidth)
            {
                rt.OffsetMin = new Vector2(Padding.Left, -(y + h));
                rt.OffsetMax = new Vector2(-Padding.Right, -y);
            }
            else
            {
                rt.OffsetMin = new Vector2(Padding.Left, -(y + h));
                rt.OffsetMax = new Vector2(Padding.Left + w, -y);
            }
            y += h;
            count++;
        }
        if (FitHeightToContent) own.SetSizeWithCurrentAnchors(false, y + Padding.Bottom);
    }

    private static float RowHeight(RectTransform rt) =>
        rt.AnchorMin.Y == rt.AnchorMax.Y ? rt.SizeDelta.Y : rt.Rect.Height;
}
