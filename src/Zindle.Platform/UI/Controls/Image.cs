/*
 * Draws one interface rectangle as a sprite or a plain shape, then an optional outline over it.
 * OnDraw takes the tint and the scale from the draw context, cuts the rectangle for filled images
 * and passes it to DrawSprite or to the shape calls; DrawSprite hands bordered sliced images on to
 * DrawSliced. Sizes given in canvas units are multiplied by the scale before they meet screen
 * rectangles, in which Y grows downwards.
 */
using System.Numerics;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.UI;

/// <summary>
/// A sprite, or without one a filled shape (rectangle with optional rounded corners, or circle) with
/// an optional outline. Sliced images keep their corners (<see cref="Border"/>, in sprite pixels).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Nine-slice borders in canvas units (left, bottom, right, top): the corners keep this size on
    /// screen and take as many of the sprite's pixels as it was painted with.
    /// </summary>
    public Vector4 Border { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius in canvas units for a shape without a sprite.</summary>
    public float CornerRadius { get; set; }

    public Color OutlineColor { get; set; } = Color.Transparent;

    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Clamped so that the parts cut out in OnDraw and DrawSprite stay inside the full rectangles.
    /// </summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

    protected override void OnDraw(UiDrawContext ctx, RectF screen)
    {
        var color = DrawColor(ctx);
        float scale = ctx.Scale;
        if (Type == ImageType.Filled)
        {
            // An empty fill leaves out everything, the outline included.
            if (fillAmount <= 0) return;
            // The cut rectangle is used from here on, also for the outline. Vertical keeps the
            // bottom: at Y 100, height 200 and fill 0.25 it starts at 250 and is 50 high.
            screen = FillMethod == FillMethod.Horizontal
                ? screen with { Width = screen.Width * fillAmount }
                : new RectF(screen.X, screen.YMax - screen.Height * fillAmount, screen.Width, screen.Height * fillAmount);
        }

        // A sprite whose texture is disposed counts as no sprite, so the shape is drawn in its
        // place.
        if (Sprite is { } sprite && !sprite.Texture.IsDisposed)
        {
            if (color.A > 0) DrawSprite(ctx, sprite, screen, color, scale);
        }
        else if (color.A > 0)
        {
            // A circle is centred and takes the shorter side as its diameter: 100 by 60 gives
            // radius 30. Corner radii have the same cap, so an oversized one gives fully rounded
            // ends.
            if (Shape == ImageShape.Circle)
                ctx.Renderer.FillCircle(screen.Center, Math.Min(screen.Width, screen.Height) / 2, color);
            else if (Shape is ImageShape.TriangleDown or ImageShape.TriangleUp)
                DrawTriangle(ctx, screen, color, Shape == ImageShape.TriangleUp);
            else if (Shape == ImageShape.Check)
                DrawCheck(ctx, screen, color);
            else if (CornerRadius > 0)
                ctx.Renderer.FillRoundedRect(screen, Math.Min(CornerRadius * scale, Math.Min(screen.Width, screen.Height) / 2), color);
            else
                ctx.Renderer.FillRect(screen, color);
        }

        // Tested apart from the fill colour, so a transparent image can still show an outline.
        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            var oc = ctx.Apply(OutlineColor);
            // At least one pixel, so a thin outline does not vanish at a small scale.
            float t = Math.Max(1f, OutlineWidth * scale);
            if (Shape == ImageShape.Circle)
                ctx.Renderer.StrokeCircle(screen.Center, Math.Min(screen.Width, screen.Height) / 2, t, oc);
            else
                ctx.Renderer.StrokeRoundedRect(screen, Math.Min(CornerRadius * scale, Math.Min(screen.Width, screen.Height) / 2), t, oc);
        }
    }

    private static void DrawTriangle(UiDrawContext ctx, RectF r, Color color, bool up)
    {
        // Counter-clockwise on screen, as the window backend's triangle fill expects.
        var a = up ? new Vector2(r.X, r.YMax) : new Vector2(r.X, r.Y);
        var b = up ? new Vector2(r.XMax, r.YMax) : new Vector2(r.Center.X, r.YMax);
        var c = up ? new Vector2(r.Center.X, r.Y) : new Vector2(r.XMax, r.Y);
        ctx.Renderer.FillTriangle(a, b, c, color);
    }

    private static void DrawCheck(UiDrawContext ctx, RectF r, Color color)
    {
        float t = Math.Max(2f, Math.Min(r.Width, r.Height) * 0.16f);
        // The points are fractions of the rectangle, so the mark stretches with it; p1 is the low
        // corner where the strokes meet.
        var p0 = new Vector2(r.X + r.Width * 0.15f, r.Y + r.Height * 0.52f);
        var p1 = new Vector2(r.X + r.Width * 0.42f, r.Y + r.Height * 0.8f);
        var p2 = new Vector2(r.X + r.Width * 0.88f, r.Y + r.Height * 0.22f);
        ctx.Renderer.DrawLine(p0, p1, t, color);
        ctx.Renderer.DrawLine(p1, p2, t, color);
        // A disc as wide as the stroke fills the joint between the two lines.
        ctx.Renderer.FillCircle(p1, t / 2, color);
    }

    private void DrawSprite(UiDrawContext ctx, Sprite sprite, RectF dest, Color color, float scale)
    {
        var src = sprite.Source;
        // A sliced image without borders is drawn like a simple one.
        if (Type == ImageType.Sliced && Border != Vector4.Zero)
        {
            DrawSliced(ctx, sprite, dest, color, scale);
            return;
        }
        // OnDraw has already cut the destination; cutting the source by the same share keeps the
        // picture from being squeezed. Vertical fill 0.25 of an 80 pixel high source takes its
        // rows from 60 down.
        if (Type == ImageType.Filled)
        {
            src = FillMethod == FillMethod.Horizontal
                ? src with { Width = src.Width * fillAmount }
                : new RectF(src.X, src.Y + src.Height * (1 - fillAmount), src.Width, src.Height * fillAmount);
        }
        // Fits the picture inside the rectangle and centres it: a 200 by 100 source in 300 by 300
        // becomes 300 by 150, moved down by 75. The height checks keep zero out of the divisions.
        if (PreserveAspect && src.Height > 0 && dest.Height > 0)
        {
            float aspect = src.Width / src.Height;
            if (dest.Width / dest.Height > aspect)
            {
                float w = dest.Height * aspect;
                dest = new RectF(dest.X + (dest.Width - w) / 2, dest.Y, w, dest.Height);
            }
            else
            {
                float h = dest.Width / aspect;
                dest = new RectF(dest.X, dest.Y + (dest.Height - h) / 2, dest.Width, h);
            }
        }
        ctx.Renderer.DrawTexture(sprite.Texture, src, dest, Vector2.Zero, 0, color);
    }

    private void DrawSliced(UiDrawContext ctx, Sprite sprite, RectF dest, Color color, float scale)
    {
        var src = sprite.Source;
        // A ratio that is not positive counts as 1, so the borders keep a usable size.
        float ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 1f;
        float l = Border.X * ppu, b = Border.Y * ppu, r = Border.Z * ppu, t = Border.W * ppu;
        // Borders wider than the sprite's own pixels shrink together, as on screen below.
        float sfx = l + r > src.Width ? src.Width / (l + r) : 1f, sfy = b + t > src.Height ? src.Height / (b + t) : 1f;
        l *= sfx; r *= sfx; b *= sfy; t *= sfy;
        // The source factor applies on screen as well, so corners keep their proportions. Borders
        // of 30 and 30 on a sprite 40 wide, at ratio 1, shrink by 2/3: each takes 20 pixels and,
        // at scale 2, covers 40 instead of 60.
        float dl = Border.X * scale * sfx, db = Border.Y * scale * sfy, dr = Border.Z * scale * sfx, dt = Border.W * scale * sfy;
        // Borders wider than the rectangle shrink together.
        float fx = dl + dr > dest.Width ? dest.Width / (dl + dr) : 1f;
        float fy = db + dt > dest.Height ? dest.Height / (db + dt) : 1f;
        dl *= fx; dr *= fx; db *= fy; dt *= fy;

        // Four cut positions per axis bound three columns and three rows. The Y positions run from
        // the top down, so the top border comes first although Border stores bottom before top.
        Span<float> sx = [src.X, src.X + l, src.XMax - r, src.XMax];
        Span<float> sy = [src.Y, src.Y + t, src.YMax - b, src.YMax];
        Span<float> dx = [dest.X, dest.X + dl, dest.XMax - dr, dest.XMax];
        Span<float> dy = [dest.Y, dest.Y + dt, dest.YMax - db, dest.YMax];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                float sw = sx[col + 1] - sx[col], sh = sy[row + 1] - sy[row];
                float dw = dx[col + 1] - dx[col], dh = dy[row + 1] - dy[row];
                // Borders that are zero or that meet leave empty slices, which are skipped.
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
                ctx.Renderer.DrawTexture(sprite.Texture, new RectF(sx[col], sy[row], sw, sh),
                    new RectF(dx[col], dy[row], dw, dh), Vector2.Zero, 0, color);
            }
    }
}
