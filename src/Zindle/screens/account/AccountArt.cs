/*
 * Turns SVG files in the app's assets folder into sprites. Load clamps the size, looks in the
 * cache and, on a miss, has Rasterise draw the picture with Skia, read the pixels back and upload
 * them through the renderer. The cache is static, shared by all callers and guarded by one lock,
 * and its entries are not removed.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;

namespace Zindle.Screens.Account;

/// <summary>
/// The account screens' SVG art, rasterised once per renderer and pixel size and kept as textures.
/// A missing or broken file gives null, so a screen still works without its pictures.
/// </summary>
public static class AccountArt
{
    public const string Background = "background";
    public const string MascotOpen = "mascot-open";
    public const string MascotClosed = "mascot-closed";
    public const string Badge = "badge";

    /// <summary>
    /// A null value records a failed load, so the same request returns null again without touching
    /// the disk.
    /// </summary>
    private static readonly Dictionary<(IRenderer, string, int, int), Sprite?> cache = [];
    /// <summary>
    /// Held while drawing as well, so two threads asking for the same picture draw it once, and
    /// other requests wait.
    /// </summary>
    private static readonly Lock gate = new();

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "art", "account");

    /// <summary>The picture fitted into <paramref name="widthPx"/> x <paramref name="heightPx"/> pixels (aspect kept, or covering with <paramref name="cover"/>).</summary>
    public static Sprite? Load(IRenderer renderer, string name, int widthPx, int heightPx, bool cover = false)
    {
        // Clamped before the key is built, so widths 0 and 1 share an entry and 5000 becomes 4096.
        widthPx = Math.Clamp(widthPx, 1, 4096);
        heightPx = Math.Clamp(heightPx, 1, 4096);
        // The suffix keeps covering and fitted versions apart, as they can differ at the same
        // requested size.
        var key = (renderer, name + (cover ? "#cover" : ""), widthPx, heightPx);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var cached)) return cached;
            var sprite = Rasterise(renderer, name, widthPx, heightPx, cover);
            cache[key] = sprite;
            return sprite;
        }
    }

    private static Sprite? Rasterise(IRenderer renderer, string name, int w, int h, bool cover)
    {
        string path = Path.Combine(Folder, name + ".svg");
        try
        {
            using var svg = new SKSvg();
            using var stream = File.OpenRead(path);
            var picture = svg.Load(stream);
            if (picture == null) return null;
            var bounds = picture.CullRect;
            // For a 200x100 picture in a 100x100 box, fitting scales by 0.5 and gives 100x50;
            // covering scales by 1 and fills 100x100, losing 50 from each side.
            float scale = cover ? Math.Max(w / bounds.Width, h / bounds.Height) : Math.Min(w / bounds.Width, h / bounds.Height);
            // At least one pixel, since a very thin picture could round to zero.
            int pw = cover ? w : Math.Max(1, (int)MathF.Round(bounds.Width * scale));
            int ph = cover ? h : Math.Max(1, (int)MathF.Round(bounds.Height * scale));
            var info = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info);
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            // These transforms reach the picture in reverse order: its corner moves to the origin,
            // then it is scaled, then centred. Reordering them would shift the drawing.
            canvas.Translate((pw - bounds.Width * scale) / 2f, (ph - bounds.Height * scale) / 2f);
            canvas.Scale(scale);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
            var rgba = new byte[pw * ph * 4];
            // Drawing uses premultiplied alpha; reading back in this format makes Skia convert to
            // straight alpha for the texture.
            var unpremul = new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // Pinned so the garbage collector cannot move the array while Skia writes to its raw
            // address; the finally block releases it even if reading throws.
            var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            try
            {
                surface.ReadPixels(unpremul, handle.AddrOfPinnedObject(), pw * 4, 0, 0);
            }
            finally
            {
                handle.Free();
            }
            var texture = renderer.CreateTexture(pw, ph, rgba);
            return Sprite.FromTexture(texture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or System.Xml.XmlException)
        {
            Log.Error($"The picture {name} could not be drawn: {e.Message}");
            return null;
        }
    }
}
