/*
 * Replays draw commands in list order on a Skia surface, either onto a black canvas that is
 * encoded as PNG or over an existing pixel array. Both ways go through Paint, which draws one
 * command and leaves the canvas state as it found it. Each run owns a cache of texture images,
 * which Paint fills on first use and the run disposes at its end.
 */
using SkiaSharp;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Hosting;

/// <summary>Paints a recorded headless frame into a PNG, so a headless run can be looked at.</summary>
public static class FrameRasterizer
{
    public static byte[] ToPng(IReadOnlyList<DrawCommand> frame, int width, int height)
    {
        // Skia makes no surface without an area, so a size of zero becomes one pixel.
        using var surface = SKSurface.Create(new SKImageInfo(Math.Max(1, width), Math.Max(1, height), SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Black);
        // Textures can change between frames, so their images are made afresh for each picture.
        var images = new Dictionary<Texture, SKImage>();
        try
        {
            foreach (var c in frame) Paint(canvas, c, images);
        }
        finally
        {
            foreach (var i in images.Values) i.Dispose();
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Paints commands over straight-alpha RGBA pixels (a render target's), in place.</summary>
    internal static void PaintInto(byte[] rgba, int width, int height, IReadOnlyList<DrawCommand> commands)
    {
        if (width <= 0 || height <= 0) return;
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Blending happens in premultiplied alpha while the array holds straight alpha. Drawing
        // the old pixels converts them on the way in, and reading back with the straight info
        // converts the result.
        using var surface = SKSurface.Create(straight.WithAlphaType(SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using (var before = SKImage.FromPixelCopy(straight, rgba, width * 4))
            canvas.DrawImage(before, 0, 0, new SKSamplingOptions(SKFilterMode.Nearest));
        var images = new Dictionary<Texture, SKImage>();
        try
        {
            foreach (var c in commands) Paint(canvas, c, images);
        }
        finally
        {
            foreach (var i in images.Values) i.Dispose();
        }
        canvas.Flush();
        // Pinning keeps the garbage collector from moving the array while Skia writes through its
        // raw address.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            surface.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0);
        }
        finally
        {
            handle.Free();
        }
    }

    private static void Paint(SKCanvas canvas, DrawCommand c, Dictionary<Texture, SKImage> images)
    {
        // The clip is set before any translation or rotation, so it stays in frame coordinates;
        // Restore then drops both for the next command.
        canvas.Save();
        if (c.Clip is { } clip) canvas.ClipRect(R(clip));
        using var paint = new SKPaint { Color = C(c.Color), IsAntialias = true };
        var b = R(c.Bounds);
        switch (c.Kind)
        {
            case DrawKind.Clear:
                canvas.Clear(C(c.Color));
                break;
            case DrawKind.Rect:
                if (c.Radius > 0) canvas.DrawRoundRect(b, c.Radius, c.Radius, paint);
                else canvas.DrawRect(b, paint);
                break;
            case DrawKind.Outline:
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = Math.Max(1, c.Thickness);
                // Circle outlines are recognised by shape: 40 by 40 with radius 20 is drawn as an
                // oval, anything else as a rounded rectangle.
                if (c.Bounds.Width == c.Bounds.Height && c.Radius * 2 == c.Bounds.Width) canvas.DrawOval(b, paint);
                else canvas.DrawRoundRect(b, c.Radius, c.Radius, paint);
                break;
            case DrawKind.Circle:
                canvas.DrawOval(b, paint);
                break;
            // Lines need exactly two points and triangles three; with any other count no case
            // matches and nothing is drawn.
            case DrawKind.Line when c.Points is [var p, var q]:
                paint.StrokeWidth = Math.Max(1, c.Thickness);
                canvas.DrawLine(p.X, p.Y, q.X, q.Y, paint);
                break;
            case DrawKind.Triangle when c.Points is [var p, var q, var r]:
            {
                using var builder = new SKPathBuilder();
                builder.MoveTo(p.X, p.Y);
                builder.LineTo(q.X, q.Y);
                builder.LineTo(r.X, r.Y);
                builder.Close();
                using var path = builder.Detach();
                canvas.DrawPath(path, paint);
                break;
            }
            case DrawKind.Texture when c.Texture is { IsDisposed: false } t && t.Handle is byte[]:
            {
                if (!images.TryGetValue(t, out var image)) images[t] = image = ToImage(t);
                // As in the window: the destination's corner is where the origin lands, and the turn is about it.
                canvas.Translate(c.Bounds.X, c.Bounds.Y);
                canvas.RotateDegrees(c.Rotation);
                // Negative source sizes flip the image, as the window renderer does.
                var src = c.Source;
                float sx = src.Width < 0 ? -1 : 1, sy = src.Height < 0 ? -1 : 1;
                // With bounds at (100, 50) sized 40 by 20 and origin (20, 10), this spans -20 to
                // 20 by -10 to 10, so the picture turns about its middle, which lies at (100, 50).
                var dest = new SKRect(-c.Origin.X, -c.Origin.Y, -c.Origin.X + c.Bounds.Width, -c.Origin.Y + c.Bounds.Height);
                if (sx < 0 || sy < 0)
                {
                    // Mirroring about the middle keeps the picture in place; a bare scale of -1
                    // would move a span of 0 to 40 to -40 to 0.
                    canvas.Translate(dest.MidX, dest.MidY);
                    canvas.Scale(sx, sy);
                    canvas.Translate(-dest.MidX, -dest.MidY);
                }
                // As raylib reads it: the region starts at (X, Y) whatever the signs of the sizes.
                var srcRect = new SKRect(src.X, src.Y, src.X + Math.Abs(src.Width), src.Y + Math.Abs(src.Height));
                // A source without area stands for the whole texture.
                if (srcRect.Width <= 0 || srcRect.Height <= 0) srcRect = new SKRect(0, 0, t.Width, t.Height);
                // Modulate multiplies the image by the tint channel by channel, alpha included, so
                // opaque white changes nothing.
                using var tint = SKColorFilter.CreateBlendMode(C(c.Color), SKBlendMode.Modulate);
                using var texPaint = new SKPaint { ColorFilter = tint };
                canvas.DrawImage(image, srcRect, dest, new SKSamplingOptions(SKFilterMode.Linear), texPaint);
                break;
            }
        }
        canvas.Restore();
    }

    private static SKImage ToImage(Texture t)
    {
        var pixels = (byte[])t.Handle;
        var info = new SKImageInfo(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // The pixels are copied, so a cached image keeps the texture as it was at first use in
        // this run.
        return SKImage.FromPixelCopy(info, pixels, t.Width * 4);
    }

    private static SKRect R(RectF r) => new(r.X, r.Y, r.XMax, r.YMax);
    private static SKColor C(Color c) => new(c.R, c.G, c.B, c.A);
}
