/*
 * Resizes its node's rectangle to a set ratio when ApplyLayout runs, either deriving one side from
 * the other or sizing the whole rectangle from the parent's, and does nothing when no rectangle is
 * found.
 */
using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.UI;

/// <summary>Keeps the rectangle at a width-to-height ratio by changing one side, or fits it in or around the parent.</summary>
public sealed class AspectRatioFitter : Component, ILayoutController
{
    /// <summary>
    /// The setter's floor of 0.001 keeps zero and negative ratios out of the divisions below.
    /// </summary>
    private float aspectRatio = 1f;

    public AspectMode AspectMode { get; set; } = AspectMode.None;

    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get => aspectRatio; set => aspectRatio = Math.Max(0.001f, value); }

    public void ApplyLayout()
    {
        var rt = Node.GetComponent<RectTransform>();
        if (rt == null) return;
        switch (AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(false, rt.Rect.Width / aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(true, rt.Rect.Height * aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = Node.Parent?.GetComponent<RectTransform>();
                if (parent == null) return;
                var p = parent.Rect.Size;
                // A parent without area has no usable ratio, so the rectangle stays as it was.
                if (p.X <= 0 || p.Y <= 0) return;
                // For a 1600 x 900 parent and ratio 1, wider is true: fitting goes by height and
                // gives 900 x 900, enveloping goes by width and gives 1600 x 1600.
                bool wider = p.X / p.Y > aspectRatio;
                bool byHeight = AspectMode == AspectMode.FitInParent ? wider : !wider;
                var size = byHeight ? new Vector2(p.Y * aspectRatio, p.Y) : new Vector2(p.X, p.X / aspectRatio);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                // With anchors on the parent's corners, SizeDelta is the difference from its size,
                // here (-700, 0) when fitting.
                rt.SizeDelta = size - p;
                break;
        }
    }
}
