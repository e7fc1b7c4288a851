/*
 * Checks that the headless renderer draws the way the window does. Drawing between BeginFrame and
 * EndFrame is kept as commands in LastFrame, which FrameRasterizer turns into a PNG whose pixels
 * the tests read. Drawing between BeginRenderTarget and EndRenderTarget goes into the target's own
 * pixels instead and adds no command to the frame. A target can then be drawn like any texture.
 */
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

        // This clip lies wholly outside the 40 x 20 target, so if it were applied there, nothing
        // would be painted.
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

        // The fills made inside the target are absent here; only the clear, the drawn target and
        // the last rectangle count.
        Assert.Equal([DrawKind.Clear, DrawKind.Texture, DrawKind.Rect], r.LastFrame.Select(c => c.Kind));
        Assert.Equal(screenClip, r.LastFrame[^1].Clip);

        using var shot = SKBitmap.Decode(FrameRasterizer.ToPng(r.LastFrame, 200, 100));
        // The target is drawn at twice its size from (10, 10), so screen (30, 30) is target (10,
        // 10), in the red half, and (70, 30) is (30, 10), in the green half. The drawing ends at x
        // = 90, which leaves (120, 30) black.
        Assert.Equal(new SKColor(255, 0, 0), shot.GetPixel(30, 30));
        Assert.Equal(new SKColor(0, 255, 0), shot.GetPixel(70, 30));
        Assert.Equal(new SKColor(0, 0, 0), shot.GetPixel(120, 30));
    }

    [Fact]
    public void A_texture_lands_with_its_origin_on_the_destination_corner_as_in_the_window()
    {
        var r = new HeadlessRenderer(100, 100);
        var white = r.CreateTexture(1, 1, [255, 255, 255, 255]);
        r.BeginFrame(Color.Black);
        // 20 x 10 centred on (50, 50), a quarter turn: it stands 10 wide and 20 tall about that point.
        r.DrawTexture(white, new RectF(0, 0, 1, 1), new RectF(50, 50, 20, 10), new Vector2(10, 5), 90, Color.White);
        r.EndFrame();
        using var shot = SKBitmap.Decode(FrameRasterizer.ToPng(r.LastFrame, 100, 100));
        // Turned, the texture covers x 45 to 55 and y 40 to 60. Unturned it would cover x 40 to
        // 60, and (58, 50) would be white.
        Assert.Equal(SKColors.White, shot.GetPixel(50, 42));
        Assert.Equal(SKColors.White, shot.GetPixel(50, 58));
        Assert.Equal(SKColors.Black, shot.GetPixel(58, 50));
        Assert.Equal(SKColors.Black, shot.GetPixel(62, 57)); // where it would sit with its corner on (50, 50)
    }

    [Fact]
    public void A_negative_source_width_mirrors_the_same_region_of_the_texture_as_in_the_window()
    {
        var r = new HeadlessRenderer(100, 100);
        var redBlue = r.CreateTexture(2, 1, [255, 0, 0, 255, 0, 0, 255, 255]);
        r.BeginFrame(Color.Black);
        // The region still starts at x = 0 and is 2 wide; the minus sign only reverses it, so blue
        // comes out on the left.
        r.DrawTexture(redBlue, new RectF(0, 0, -2, 1), new RectF(0, 0, 100, 100), Vector2.Zero, 0, Color.White);
        r.EndFrame();
        using var shot = SKBitmap.Decode(FrameRasterizer.ToPng(r.LastFrame, 100, 100));
        Assert.Equal(SKColors.Blue, shot.GetPixel(10, 50));
        Assert.Equal(SKColors.Red, shot.GetPixel(90, 50));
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
        // Colour is stored without being multiplied by alpha: otherwise red would be about 200 *
        // 128 / 255 = 100. The range leaves room for rounding.
        Assert.InRange(pixel[0], 198, 202);
        Assert.InRange(pixel[1], 98, 102);
        Assert.InRange(pixel[2], 48, 52);
        Assert.Equal(128, pixel[3]);
        // Render targets do not nest, not even the same one; a pass has to end before the next
        // begins.
        Assert.Throws<InvalidOperationException>(() =>
        {
            r.BeginRenderTarget(target);
            r.BeginRenderTarget(target);
        });
    }
}
