using SkiaSharp;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Text;

/// <summary>
/// A font of white glyphs in one straight-alpha RGBA atlas, scaled from its base size the way the
/// window library spaces it (one base pixel of space per base size step). Characters it lacks draw as '?'.
/// </summary>
public sealed class BitmapFont : IDisposable
{
    private readonly IReadOnlyDictionary<int, BitmapGlyph> glyphs;
    private readonly SKImage atlas;

    public BitmapFont(int atlasWidth, int atlasHeight, byte[] atlasRgba, int baseSize, IReadOnlyDictionary<int, BitmapGlyph> glyphs)
    {
        if (atlasRgba.Length != atlasWidth * atlasHeight * 4) throw new ArgumentException("The atlas is not width × height RGBA.", nameof(atlasRgba));
        BaseSize = Math.Max(1, baseSize);
        this.glyphs = glyphs;
        atlas = SKImage.FromPixelCopy(new SKImageInfo(atlasWidth, atlasHeight, SKColorType.Rgba8888, SKAlphaType.Unpremul), atlasRgba, atlasWidth * 4);
    }

    public int BaseSize { get; }

    public float Measure(string text, float size)
    {
        float scale = size / BaseSize, w = 0;
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Glyph(rune.Value) is not { } g) continue;
            w += g.Advance * scale;
            n++;
        }
        return n == 0 ? 0 : w + (n - 1) * scale;
    }

    /// <summary>How many leading chars of the text fit the width (at least one, never half a surrogate pair).</summary>
    public int Fit(string text, float size, float maxWidth)
    {
        int fit = 0;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            int next = i + (char.IsSurrogatePair(text, i) ? 2 : 1);
            if (Measure(text[..next], size) > maxWidth) break;
            fit = next;
        }
        if (fit > 0 || text.Length == 0) return fit;
        return char.IsSurrogatePair(text, 0) ? 2 : 1;
    }

    /// <summary>Draws one line with its top at <paramref name="top"/>.</summary>
    public void Draw(SKCanvas canvas, string text, float x, float top, float size, SKPaint paint)
    {
        float scale = size / BaseSize;
        var sampling = new SKSamplingOptions(SKFilterMode.Nearest);
        foreach (var rune in text.EnumerateRunes())
        {
            if (Glyph(rune.Value) is not { } g) continue;
            var s = g.Source;
            if (s.Width > 0 && s.Height > 0 && rune.Value != ' ')
            {
                var dest = SKRect.Create(x + g.OffsetX * scale, top + g.OffsetY * scale, s.Width * scale, s.Height * scale);
                canvas.DrawImage(atlas, SKRect.Create(s.X, s.Y, s.Width, s.Height), dest, sampling, paint);
            }
            x += g.Advance * scale + scale;
        }
    }

    private BitmapGlyph? Glyph(int codepoint) =>
        glyphs.TryGetValue(codepoint, out var g) ? g : glyphs.TryGetValue('?', out g) ? g : null;

    public void Dispose() => atlas.Dispose();
}
