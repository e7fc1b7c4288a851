/*
 * Parses SVG text into a Skia picture, replays it onto a bitmap sized from the picture's cull
 * rectangle, and returns a copy of the pixels with the unscaled size.
 */
using System.Numerics;
using SkiaSharp;
using Svg.Skia;

namespace Zindle.Platform.Art;

/// <summary>An SVG painted into pixels: straight (unpremultiplied) RGBA, rows top-down.</summary>
public sealed record SvgRaster(int Width, int Height, byte[] Rgba, Vector2 NaturalSize)
{
    /// <summary>
    /// Paints the SVG text at <paramref name="scale"/> pixels per SVG unit. Throws
    /// <see cref="FormatException"/> when the text is not a drawable SVG.
    /// </summary>
    public static SvgRaster Rasterize(string svgText, float scale)
    {
        // Written as a negation so that NaN is refused too.
        if (!(scale > 0) || !float.IsFinite(scale)) throw new ArgumentOutOfRangeException(nameof(scale));
        using var svg = new SKSvg();
        if (svg.Settings.TypefaceProviders is { } providers && !providers.Contains(SvgTypefaces.Instance))
            providers.Insert(0, SvgTypefaces.Instance);
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(svgText);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidOperationException or ArgumentException or NullReferenceException or FormatException)
        {
            // ArtLibrary turns a FormatException into a placeholder or log line; these other
            // parser exceptions would mostly escape its filters.
            throw new FormatException("not a readable SVG: " + e.Message, e);
        }
        if (picture == null) throw new FormatException("not a readable SVG");
        var cull = picture.CullRect;
        if (!(cull.Width > 0 && cull.Height > 0)) throw new FormatException("the SVG has no size");

        // Rounds up so no edge is cut: 10.2 units at scale 1.5 give 15.3, so 16 pixels.
        int w = Math.Max(1, (int)MathF.Ceiling(cull.Width * scale));
        int h = Math.Max(1, (int)MathF.Ceiling(cull.Height * scale));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // Uses the rounded size, not the scale asked for, so the picture fills the bitmap (16
            // / 10.2, about 1.57).
            canvas.Scale(w / cull.Width, h / cull.Height);
            // Coming after Scale, this shift is in SVG units.
            canvas.Translate(-cull.Left, -cull.Top);
            canvas.DrawPicture(picture);
        }
        return new SvgRaster(w, h, bitmap.GetPixelSpan().ToArray(), new Vector2(cull.Width, cull.Height));
    }
}
