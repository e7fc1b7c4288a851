using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>
/// Lines the active children up left to right with spacing and padding. Each child keeps its width
/// (or shares the free width when <see cref="ExpandChildWidth"/> is set); its height fills the
/// group when <see cref="ControlChildHeight"/> is set, else it is centred.
/// </summary>
public sealed class HorizontalLayoutGroup : Component, ILayoutController
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public bool ControlChildHeight { get; set; } = true;

    /// <summary>Children share the whole inner width equally (a row of tabs).</summary>
    public bool ExpandChildWidth { get; set; }

    public bool FitWidthToContent { get; set; }

    public void ApplyLayout()
    {
        var own = Node.GetComponent<RectTransform>();
        if (own == null) return;
        var rows = new List<RectTransform>();
        foreach (var child in Node.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            if (child.GetComponent<RectTransform>() is not { } rt || child.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            rows.Add(rt);
        }
        float inner = own.Rect.Width - Padding.Left - Padding.Right;
        float shared = rows.Count == 0 ? 0 : (inner - Spacing * (rows.Count - 1)) / rows.Count;
        float x = Padding.Left;
        for (int i = 0; i < rows.Count; i++)
        {
            var rt = rows[i];
            if (i > 0) x += Spacing;
            float w = ExpandChildWidth ? shared : rt.AnchorMin.X == rt.AnchorMax.X ? rt.SizeDelta.X : rt.Rect.Width;
            float h = rt.Rect.Height;
            if (ControlChildHeight)
            {
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = new Vector2(0, 1);
                rt.OffsetMin = new Vector2(x, Padding.Bottom);
                rt.OffsetMax = new Vector2(x + w, -Padding.Top);
            }
            else
            {
                rt.AnchorMin = new Vector2(0, 0.5f);
                rt.AnchorMax = new Vector2(0, 0.5f);
                float mid = (Padding.Bottom - Padding.Top) / 2;
                rt.OffsetMin = new Vector2(x, mid - h / 2);
                rt.OffsetMax = new Vector2(x + w, mid + h / 2);
            }
            x += w;
        }
        if (FitWidthToContent && !ExpandChildWidth) own.SetSizeWithCurrentAnchors(true, x + Padding.Right);
    }
}
