using System.Numerics;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.UI;

/// <summary>
/// A texture drawn as it is now (a camera picture, a render target), with a source rectangle in
/// 0..1. Unlike other elements it follows the turn and the left-right mirror of its nodes, as a
/// camera view needs.
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, as fractions (x, y from the top-left, width, height).</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    protected override void OnDraw(UiDrawContext ctx, RectF screen)
    {
        if (Texture is not { IsDisposed: false } tex) return;
        var color = DrawColor(ctx);
        if (color.A == 0) return;
        // A negative size flips: the region runs from its far edge back, as the renderer reads it from the near one.
        var uv = UvRect;
        float ux = uv.Width < 0 ? uv.X + uv.Width : uv.X, uy = uv.Height < 0 ? uv.Y + uv.Height : uv.Y;
        var src = new RectF(ux * tex.Width, uy * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        var m = ctx.Matrix;
        bool mirrored = m.M11 * m.M22 - m.M12 * m.M21 < 0;
        // The y axis carries the turn: a mirror flips only x.
        float turn = MathF.Atan2(-m.M21, m.M22);
        if (!mirrored && MathF.Abs(turn) < 1e-4f)
        {
            ctx.Renderer.DrawTexture(tex, src, screen, Vector2.Zero, 0, color);
            return;
        }
        var rect = RectTransform.Rect;
        var centre = Vector2.Transform(rect.Center, m);
        float w = rect.Width * new Vector2(m.M11, m.M12).Length() * ctx.Scale;
        float h = rect.Height * new Vector2(m.M21, m.M22).Length() * ctx.Scale;
        var dest = new RectF(ctx.Left + centre.X * ctx.Scale, ctx.Bottom - centre.Y * ctx.Scale, w, h);
        if (mirrored) src = src with { Width = -src.Width };
        // Canvas turns are counter-clockwise with y up; the renderer turns clockwise with y down.
        ctx.Renderer.DrawTexture(tex, src, dest, new Vector2(w / 2, h / 2), -turn * 180 / MathF.PI, color);
    }
}
