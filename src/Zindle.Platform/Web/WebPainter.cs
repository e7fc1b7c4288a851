/*
 * Turns a laid-out page into renderer calls, clipped to the view's page area. Draw walks the items
 * the layout reports for the scrolled range, moves each from page pixels to window pixels and
 * picks a call by its kind. Text, borders and placeholders go through helpers that expect the
 * rectangle already moved.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Text;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Web;

/// <summary>Draws the visible part of a laid-out page; text comes from the text engine's cache of line images.</summary>
internal sealed class WebPainter(IRenderer renderer, TextEngine text)
{
    private static readonly Color PlaceholderFill = new(238, 238, 238);
    private static readonly Color PlaceholderEdge = new(190, 190, 190);

    public void Draw(PageLayout page, RectF area, Vector2 scroll, Func<string, Texture?> textureOf)
    {
        renderer.PushClip(area);
        // With the area at y 44 and the page scrolled down by 100, oy is -56, so an item at page y
        // 120 is drawn at window y 64.
        float ox = area.X - scroll.X, oy = area.Y - scroll.Y;
        foreach (int index in page.Visible(scroll.Y, scroll.Y + area.Height))
        {
            var item = page.Items[index];
            var b = item.Bounds with { X = item.Bounds.X + ox, Y = item.Bounds.Y + oy };
            // Visible was asked only about the vertical range, so items off to the side are
            // dropped here.
            if (b.XMax < area.X || b.X > area.XMax) continue;
            // Link items match no case and so draw nothing.
            switch (item.Kind)
            {
                case PaintKind.Rect:
                    if (item.Color.A > 0) renderer.FillRect(b, item.Color);
                    if (item.Borders != null) DrawBorders(b, item.Borders);
                    break;
                case PaintKind.RoundedRect:
                    if (item.Color.A > 0) renderer.FillRoundedRect(b, item.Radius, item.Color);
                    // The top edge's width and colour serve for the whole outline.
                    if (item.Borders is { } rb && rb.Top > 0) renderer.StrokeRoundedRect(b, item.Radius, rb.Top, rb.TopColor);
                    break;
                case PaintKind.Text:
                    DrawText(item, b);
                    break;
                case PaintKind.Image:
                    var tex = item.Target != null ? textureOf(item.Target) : null;
                    // As long as textureOf returns null for the address, the placeholder stands
                    // in.
                    if (tex != null) renderer.DrawTexture(tex, new RectF(0, 0, tex.Width, tex.Height), b, Vector2.Zero, 0, Color.White);
                    else DrawPlaceholder(item, b);
                    break;
                case PaintKind.ImagePlaceholder:
                    DrawPlaceholder(item, b);
                    break;
            }
        }
        renderer.PopClip();
    }

    private void DrawText(PaintItem item, RectF b)
    {
        if (string.IsNullOrEmpty(item.Text)) return;
        // The text is rendered white and takes the item's colour only in DrawTexture, so colour is
        // not part of the requested style. LineSpacing is a ratio: size 20 with line height 24
        // gives 1.2.
        var style = new TextStyle(item.FontSize, Color.White, item.Bold ? FontWeight.Bold : FontWeight.Regular)
        {
            Italic = item.Italic,
            LineSpacing = item.FontSize > 0 ? item.LineHeight / item.FontSize : 1.2f,
        };
        var image = text.Render(item.Text, style);
        if (image.Texture == null) return;
        var t = image.Texture;
        // The engine pads its images by one pixel on each side.
        var dest = new RectF(MathF.Round(b.X) - 1, MathF.Round(b.Y) - 1, t.Width, t.Height);
        renderer.DrawTexture(t, new RectF(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0, item.Color);
    }

    /// <summary>
    /// The strips lie inside the box; left and right are drawn last, so their colours cover the
    /// corners.
    /// </summary>
    private void DrawBorders(RectF b, BoxBorders e)
    {
        if (e.Top > 0) renderer.FillRect(new RectF(b.X, b.Y, b.Width, e.Top), e.TopColor);
        if (e.Bottom > 0) renderer.FillRect(new RectF(b.X, b.YMax - e.Bottom, b.Width, e.Bottom), e.BottomColor);
        if (e.Left > 0) renderer.FillRect(new RectF(b.X, b.Y, e.Left, b.Height), e.LeftColor);
        if (e.Right > 0) renderer.FillRect(new RectF(b.XMax - e.Right, b.Y, e.Right, b.Height), e.RightColor);
    }

    private void DrawPlaceholder(PaintItem item, RectF b)
    {
        renderer.FillRect(b, PlaceholderFill);
        DrawBorders(b, new BoxBorders(1, 1, 1, 1, PlaceholderEdge, PlaceholderEdge, PlaceholderEdge, PlaceholderEdge));
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0) return;
        // DrawText takes only X and Y from the rectangle it is given, so this clip is what keeps
        // long text inside the box.
        renderer.PushClip(b);
        DrawText(item with { Color = new Color(110, 110, 110) }, new RectF(b.X + 8, b.Y + 4, b.Width - 16, item.LineHeight));
        renderer.PopClip();
    }
}
