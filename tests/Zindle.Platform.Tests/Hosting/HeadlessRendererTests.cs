using System.Numerics;
using SkiaSharp;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;

namespace Zindle.Platform.Tests.Hosting;

public class HeadlessRendererTests
{
    [Fact]
    public void What_is_drawn_into_a_render_target_shows_where_the_target_is_drawn()
    {
        var r = new HeadlessRenderer(200, 100);
        var green = r.CreateTexture(2, 2, [.. Enumerable.Repeat<byte[]>([0, 255, 0, 255], 4).SelectMany(p => p)]);
        var target = r.CreateRenderTarget(40, 20);

        var screenClip = new RectF(150, 80, 10, 10);
        r.PushClip(screenClip); // a clip of the screen must not cut the target's own drawing
        r.BeginRenderTarget(target);
        r.FillRect(new RectF(0, 0, 20, 20), new Color(255, 0, 0));
        r.EndRenderTarget();
        r.BeginRenderTarget(target); // a second pass adds to the first
        r.DrawTexture(green, new RectF(0, 0, 2, 2), new RectF(20, 0, 20, 20), Vector2.Zero, 0, Color.White);
        r.EndRenderTarget();

        r.BeginFrame(Color.Black);
        r.PopClip();
        r.DrawTexture(target, new RectF(0, 0, 40, 20), new RectF(10, 10, 80, 40), Vector2.Zero, 0, Color.White);
        r.PushClip(screenClip);
        r.FillRect(new RectF(0, 0, 1, 1), Color.White);
        r.EndFrame();

        Assert.Equal([DrawKind.Clear, DrawKind.Texture, DrawKind.Rect], r.LastFrame.Select(c => c.Kind));
        Assert.Equal(screenClip, r.LastFrame[^1].Clip);

        using var shot = SKBitmap.Decode(FrameRasterizer.ToPng(r.LastFrame, 200, 100));
        Assert.Equal(new SKColor(255, 0, 0), shot.GetPixel(30, 30));
        Assert.Equal(new SKColor(0, 255, 0), shot.GetPixel(70, 30));
        Assert.Equal(new SKColor(0, 0, 0), shot.GetPixel(120, 30));
    }

    [Fact]
    public void Half_transparent_drawing_keeps_its_colour_in_a_target()
    {
        var r = new HeadlessRenderer(10, 10);
        var target = r.CreateRenderTarget(4, 4);
        r.BeginRenderTarget(target);
        r.FillRect(new RectF(0, 0, 4, 4), new Color(200, 100, 50, 128));
        r.EndRenderTarget();
        var pixel = ((byte[])target.Handle)[..4];
        Assert.InRange(pixel[0], 198, 202);
        Assert.InRange(pixel[1], 98, 102);
        Assert.InRange(pixel[2], 48, 52);
        Assert.Equal(128, pixel[3]);
        Assert.Throws<InvalidOperationException>(() =>
        {
            r.BeginRenderTarget(target);
            r.BeginRenderTarget(target);
        });
    }
}
