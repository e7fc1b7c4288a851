using System.Numerics;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.UI;

/// <summary>A texture drawn as it is now (a camera picture, a render target), with a source rectangle in 0..1.</summary>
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
        var src = new RectF(UvRect.X * tex.Width, UvRect.Y * tex.Height, UvRect.Width * tex.Width, UvRect.Height * tex.Height);
        ctx.Renderer.DrawTexture(tex, src, screen, Vector2.Zero, 0, color);
    }
}
