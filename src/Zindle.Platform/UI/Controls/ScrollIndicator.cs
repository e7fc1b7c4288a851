/*
 * Computes the thumb afresh at each draw from the scroll area's viewport size, content size and
 * normalized position, so it holds no scroll state of its own.
 */
using Zindle.Platform.Graphics;

namespace Zindle.Platform.UI;

/// <summary>A thin thumb showing how much of a scroll area's content is in view and where.</summary>
public sealed class ScrollIndicator : Graphic
{
    public ScrollRect? ScrollRect { get; set; }

    /// <summary>True for a vertical bar, false for a horizontal one.</summary>
    public bool VerticalBar { get; set; } = true;

    public ScrollIndicator() => RaycastTarget = false;

    protected override void OnDraw(UiDrawContext ctx, RectF screen)
    {
        if (ScrollRect?.Content is not { } content || ScrollRect.Viewport is not { } viewport) return;
        float view = VerticalBar ? viewport.Rect.Height : viewport.Rect.Width;
        float total = VerticalBar ? content.Rect.Height : content.Rect.Width;
        // Content that fits, give or take half a unit, gets no thumb; this also keeps a zero total
        // out of the division below.
        if (total <= view + 0.5f) return;
        // A view of 300 over 1200 gives 0.25; over 6000 the 0.05 is raised to 0.08 so the thumb
        // stays visible.
        float fraction = Math.Clamp(view / total, 0.08f, 1f);
        // Clamping keeps the thumb inside the track when the position runs outside 0..1.
        float pos = Math.Clamp(VerticalBar ? ScrollRect.VerticalNormalizedPosition : ScrollRect.HorizontalNormalizedPosition, 0, 1);
        var color = DrawColor(ctx);
        RectF thumb;
        if (VerticalBar)
        {
            float h = screen.Height * fraction;
            // Screen y grows downwards, so position 1 is the top: with a track of 200 and a thumb
            // of 50, 1 offsets by 0 and 0 by 150.
            thumb = new RectF(screen.X, screen.Y + (screen.Height - h) * (1 - pos), screen.Width, h);
        }
        else
        {
            float w = screen.Width * fraction;
            thumb = new RectF(screen.X + (screen.Width - w) * pos, screen.Y, w, screen.Height);
        }
        ctx.Renderer.FillRoundedRect(thumb, Math.Min(thumb.Width, thumb.Height) / 2, color);
    }
}
