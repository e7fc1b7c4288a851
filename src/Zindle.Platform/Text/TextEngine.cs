/*
 * Turns strings into textures: Draw asks Render for an image, and on a cache miss RenderNew wraps
 * the text, measures the lines, paints them into a bitmap and uploads it through the renderer.
 * BuiltInFor picks between the typeface path and the bitmap font path, and both share Wrap and
 * MeasureLines, so measured and drawn layouts agree. NextFrame advances the counter that stamps
 * images, and Evict drops those with the oldest stamps. The engine owns its textures and typefaces
 * until Dispose, which needs a renderer that can still destroy textures.
 */
using System.Numerics;
using SkiaSharp;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Text;

/// <summary>
/// Lays out, measures and draws text with the system's fonts. Each distinct text is rendered once
/// into a texture and reused, because laying text out every frame is the dearest drawing there is.
/// Where the only typeface found has no letters (no fontconfig and no font files), the renderer's
/// built-in bitmap font stands in, so text stays readable.
/// </summary>
public sealed class TextEngine : IDisposable
{
    /// <summary>
    /// At this count Render evicts a quarter before adding, so 4000 images drop to 3000 and then
    /// grow again.
    /// </summary>
    private const int MaxCachedImages = 4000;

    private readonly IRenderer renderer;
    private readonly Func<FontWeight, bool, SKTypeface?> findTypeface;
    /// <summary>
    /// Holds one entry per weight and italic pair, including pairs that fell back to the default
    /// typeface, so a failed lookup is not repeated.
    /// </summary>
    private readonly Dictionary<(FontWeight, bool), (SKTypeface Face, bool HasLetters)> typefaces = [];
    private readonly Dictionary<CacheKey, TextImage> cache = [];
    /// <summary>
    /// Stamps images on use. If NextFrame is not called the stamps stay equal, and Evict cannot
    /// tell old images from fresh ones.
    /// </summary>
    private long frame;
    private bool fallbackReported;

    public TextEngine(IRenderer renderer) : this(renderer, FindSystemTypeface)
    {
    }

    /// <summary>With the typeface lookup given, so that a machine without fonts can be played out.</summary>
    internal TextEngine(IRenderer renderer, Func<FontWeight, bool, SKTypeface?> findTypeface)
    {
        this.renderer = renderer;
        this.findTypeface = findTypeface;
    }

    /// <summary>True when the typeface can draw ordinary letters; an empty stand-in typeface cannot.</summary>
    internal static bool HasLetters(SKTypeface? typeface)
    {
        // Glyph 0 is the font's "missing" glyph, so a face that maps 'A' to it counts as having no
        // letters.
        if (typeface == null || typeface.GlyphCount == 0) return false;
        using var font = new SKFont(typeface);
        return font.GetGlyph('A') != 0;
    }

    /// <summary>
    /// Holds what shapes the pixels. Colour is absent because glyphs are painted white and tinted
    /// in Draw, so one image serves every colour. A new style property that changes the layout or
    /// glyphs must be added here, or texts would share the wrong image.
    /// </summary>
    private readonly record struct CacheKey(string Text, int SizeTenths, FontWeight Weight, bool Italic, TextAlign Align, int MaxWidth, int SpacingHundredths);

    /// <summary>Called once a frame so that unused images can be dropped.</summary>
    public void NextFrame() => frame++;

    public int CachedCount => cache.Count;

    /// <summary>
    /// Lays the text out afresh on each call and does not touch the image cache.
    /// </summary>
    public Vector2 Measure(string text, TextStyle style, float maxWidth = float.PositiveInfinity)
    {
        if (BuiltInFor(style) is { } bitmap)
        {
            Func<string, float> measure = l => bitmap.Measure(l, style.Size);
            return MeasureLines(Wrap(text, measure, (l, w) => bitmap.Fit(l, style.Size, w), maxWidth), measure, style);
        }
        using var font = MakeFont(style);
        // The fit function returns how many leading characters of a line stay within the width,
        // which Wrap uses to split long words.
        var lines = Wrap(text, l => font.MeasureText(l), (l, w) => (int)font.BreakText(l, w), maxWidth);
        return MeasureLines(lines, l => font.MeasureText(l), style);
    }

    public IReadOnlyList<string> WrapLines(string text, TextStyle style, float maxWidth)
    {
        if (BuiltInFor(style) is { } bitmap)
            return Wrap(text, l => bitmap.Measure(l, style.Size), (l, w) => bitmap.Fit(l, style.Size, w), maxWidth);
        using var font = MakeFont(style);
        return Wrap(text, l => font.MeasureText(l), (l, w) => (int)font.BreakText(l, w), maxWidth);
    }

    /// <summary>The cached image of the text, rendered on first use.</summary>
    public TextImage Render(string text, TextStyle style, float maxWidth = float.PositiveInfinity)
    {
        // Rounding lets near-equal requests share an image: size 12.04 becomes 120 tenths, and
        // widths 200.2 and 200.9 both become 201. An unlimited width becomes -1, which no real box
        // width gives.
        var key = new CacheKey(text, (int)MathF.Round(style.Size * 10), style.Weight, style.Italic, style.Align,
            float.IsFinite(maxWidth) ? (int)MathF.Ceiling(maxWidth) : -1, (int)MathF.Round(style.LineSpacing * 100));
        if (cache.TryGetValue(key, out var hit))
        {
            hit.LastUsedFrame = frame;
            return hit;
        }
        // Evicting before rendering keeps the new image out of the candidates and the count within
        // the limit.
        if (cache.Count >= MaxCachedImages) Evict();
        var image = RenderNew(text, style, maxWidth);
        image.LastUsedFrame = frame;
        cache[key] = image;
        return image;
    }

    /// <summary>Draws the text inside the box, aligned horizontally by the style and vertically by <paramref name="vertical"/> (0 top, 0.5 middle, 1 bottom).</summary>
    public void Draw(string text, TextStyle style, RectF box, float vertical = 0.5f, bool wrap = true)
    {
        var img = Render(text, style, wrap ? box.Width : float.PositiveInfinity);
        // Empty or zero-width text has no texture, so there is nothing to draw.
        if (img.Texture == null) return;
        // Places the whole block; lines were already aligned against each other inside the image.
        // With a box at X 100, 200 wide, and text 80 wide, Center gives 160 and Right gives 220.
        float x = style.Align switch
        {
            TextAlign.Center => box.X + (box.Width - img.Size.X) / 2,
            TextAlign.Right => box.XMax - img.Size.X,
            _ => box.X,
        };
        float y = box.Y + (box.Height - img.Size.Y) * vertical;
        // Whole-pixel positions and an unscaled size map each texel to one pixel, which keeps the
        // glyphs sharp.
        var dest = new RectF(MathF.Round(x), MathF.Round(y), img.Texture.Width, img.Texture.Height);
        renderer.DrawTexture(img.Texture, new RectF(0, 0, img.Texture.Width, img.Texture.Height), dest, Vector2.Zero, 0, style.Color);
    }

    private TextImage RenderNew(string text, TextStyle style, float maxWidth)
    {
        if (BuiltInFor(style) is { } builtIn) return RenderBuiltIn(text, style, maxWidth, builtIn);
        using var font = MakeFont(style);
        var lines = Wrap(text, l => font.MeasureText(l), (l, w) => (int)font.BreakText(l, w), maxWidth);
        var size = MeasureLines(lines, l => font.MeasureText(l), style);
        // The two extra pixels leave a one-pixel border on each side for antialiased edges,
        // matching the 1 added when drawing. A size of 80.3 by 24 gives 83 by 26.
        int w = (int)MathF.Ceiling(size.X) + 2, h = (int)MathF.Ceiling(size.Y) + 2;
        // The size is still returned without a texture, so a text of bare line breaks keeps its
        // height.
        if (text.Length == 0 || size.X <= 0) return new TextImage(null, size, lines);

        // With unpremultiplied alpha, partly covered edge pixels stay white and differ only in
        // alpha, so tinting does not darken them.
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            float lineHeight = style.Size * style.LineSpacing;
            font.GetFontMetrics(out var metrics);
            // Ascent is negative in Skia. This centres the glyph height within the line: with line
            // height 24, ascent -18 and descent 5, the baseline is 18 + (24 - 23) / 2 = 18.5.
            float baseline = -metrics.Ascent + (lineHeight - (metrics.Descent - metrics.Ascent)) / 2;
            for (int i = 0; i < lines.Count; i++)
            {
                float lw = font.MeasureText(lines[i]);
                float x = style.Align switch
                {
                    TextAlign.Center => (size.X - lw) / 2,
                    TextAlign.Right => size.X - lw,
                    _ => 0,
                };
                // Drawn left-aligned because x already holds the alignment offset.
                canvas.DrawText(lines[i], 1 + x, 1 + baseline + i * lineHeight, SKTextAlign.Left, font, paint);
            }
        }
        var texture = renderer.CreateTexture(w, h, bitmap.GetPixelSpan());
        return new TextImage(texture, size, lines);
    }

    /// <summary>
    /// Follows the same steps as RenderNew with the bitmap font's own measuring and drawing, and
    /// has no font metrics to consult.
    /// </summary>
    private TextImage RenderBuiltIn(string text, TextStyle style, float maxWidth, BitmapFont bitmap)
    {
        Func<string, float> measure = l => bitmap.Measure(l, style.Size);
        var lines = Wrap(text, measure, (l, w) => bitmap.Fit(l, style.Size, w), maxWidth);
        var size = MeasureLines(lines, measure, style);
        if (text.Length == 0 || size.X <= 0) return new TextImage(null, size, lines);
        int w = (int)MathF.Ceiling(size.X) + 2, h = (int)MathF.Ceiling(size.Y) + 2;
        using var bitmapImage = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmapImage))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White };
            float lineHeight = style.Size * style.LineSpacing;
            for (int i = 0; i < lines.Count; i++)
            {
                float lw = measure(lines[i]);
                float x = style.Align switch
                {
                    TextAlign.Center => (size.X - lw) / 2,
                    TextAlign.Right => size.X - lw,
                    _ => 0,
                };
                // Splits the spare line height evenly: size 20 in a line of 24 leaves 2 above, so
                // the first two lines get y 3 and 27.
                bitmap.Draw(canvas, lines[i], 1 + x, 1 + i * lineHeight + (lineHeight - style.Size) / 2, style.Size, paint);
            }
        }
        var texture = renderer.CreateTexture(w, h, bitmapImage.GetPixelSpan());
        return new TextImage(texture, size, lines);
    }

    /// <summary>
    /// Height comes from the line count, not the glyphs, so blank lines count: three lines at size
    /// 20 and spacing 1.2 give 72.
    /// </summary>
    private static Vector2 MeasureLines(IReadOnlyList<string> lines, Func<string, float> measure, TextStyle style)
    {
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, measure(l));
        return new Vector2(w, lines.Count * style.Size * style.LineSpacing);
    }

    /// <summary>Breaks at explicit line breaks, then at spaces to fit the width; a word wider than the width is split.</summary>
    private static List<string> Wrap(string text, Func<string, float> measure, Func<string, float, int> fit, float maxWidth)
    {
        // Splitting an empty text yields one empty string, so the result has at least one line.
        var result = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!float.IsFinite(maxWidth) || measure(paragraph) <= maxWidth)
            {
                result.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                // Words are packed greedily. Double spaces inside a line survive as empty words,
                // but leading spaces of a paragraph that needs wrapping are dropped, since an
                // empty line takes the next word without a space.
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) result.Add(line);
                line = word;
                // Stopping at one character ends the loop even when that character is wider than
                // the limit.
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    // Taking at least one character guarantees progress when fit returns 0. If
                    // three fit, "abcdefgh" yields "abc" and "def", and "gh" stays open for the
                    // next word.
                    int n = Math.Clamp(fit(line, maxWidth), 1, line.Length);
                    result.Add(line[..n]);
                    line = line[n..];
                }
            }
            result.Add(line);
        }
        return result;
    }

    /// <summary>
    /// The caller disposes the font; the typeface inside it is shared and stays owned by the
    /// engine.
    /// </summary>
    private SKFont MakeFont(TextStyle style) => new(Typeface(style.Weight, style.Italic), style.Size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
    };

    private SKTypeface Typeface(FontWeight weight, bool italic) => Resolve(weight, italic).Face;

    private (SKTypeface Face, bool HasLetters) Resolve(FontWeight weight, bool italic)
    {
        if (typefaces.TryGetValue((weight, italic), out var entry)) return entry;
        var tf = findTypeface(weight, italic) ?? SKTypeface.Default;
        entry = (tf, HasLetters(tf));
        typefaces[(weight, italic)] = entry;
        return entry;
    }

    /// <summary>The renderer's built-in font when the style's typeface has no letters; null to draw with the typeface.</summary>
    private BitmapFont? BuiltInFor(TextStyle style)
    {
        if (Resolve(style.Weight, style.Italic).HasLetters) return null;
        // Asked for on each call rather than stored, because the renderer may have no font to give
        // until later. When it is null, callers carry on with the typeface.
        var bitmap = (renderer as IBuiltInFontSource)?.BuiltInFont;
        if (!fallbackReported)
        {
            fallbackReported = true;
            Log.Error(bitmap != null
                ? "No font with letters was found on this system; text is drawn with the built-in bitmap font."
                : "No font with letters was found on this system and the renderer has no built-in font; text will not show.");
        }
        return bitmap;
    }

    private static SKTypeface? FindSystemTypeface(FontWeight weight, bool italic)
    {
        // When the italic lookup finds nothing, the weight alone is tried; a null result makes
        // Resolve use Skia's default typeface.
        var path = FontLocator.Find(weight, italic) ?? FontLocator.Find(weight);
        return path != null ? SKTypeface.FromFile(path) : null;
    }

    /// <summary>
    /// Destroys the textures of the least recently used quarter. A TextImage held by a caller can
    /// lose its texture here, so callers should ask Render again instead of keeping it.
    /// </summary>
    private void Evict()
    {
        // ToList fixes the selection before the loop starts removing entries from the cache.
        foreach (var (key, img) in cache.OrderBy(kv => kv.Value.LastUsedFrame).Take(cache.Count / 4).ToList())
        {
            if (img.Texture != null) renderer.DestroyTexture(img.Texture);
            cache.Remove(key);
        }
    }

    /// <summary>
    /// Clearing both dictionaries after releasing their contents makes a second call do nothing.
    /// </summary>
    public void Dispose()
    {
        foreach (var img in cache.Values)
            if (img.Texture != null) renderer.DestroyTexture(img.Texture);
        cache.Clear();
        foreach (var (tf, _) in typefaces.Values) tf.Dispose();
        typefaces.Clear();
    }
}
