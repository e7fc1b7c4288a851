using SkiaSharp;
using Zindle.Platform.Text;

namespace Zindle.Platform.Web.Layout;

/// <summary>
/// Measures words in the fonts the <see cref="TextEngine"/> draws with. Not thread-safe: each
/// thread that lays pages out keeps its own.
/// </summary>
public sealed class TextMeasurer : IDisposable
{
    private static readonly Lock TypefaceLock = new();
    private static readonly Dictionary<(FontWeight, bool), SKTypeface> Typefaces = [];

    private readonly Dictionary<(bool, bool, int), SKFont> fonts = [];
    private readonly Dictionary<(string, bool, bool, int), float> widths = [];
    private readonly Dictionary<(bool, bool, int), (float Ascent, float Descent)> metrics = [];

    /// <summary>Width in pixels of the text in one line.</summary>
    public float Width(string text, float size, bool bold, bool italic)
    {
        int key = Key(size);
        if (text.Length > 64) return Font(bold, italic, key).MeasureText(text);
        if (widths.TryGetValue((text, bold, italic, key), out var w)) return w;
        if (widths.Count > 200_000) widths.Clear();
        w = Font(bold, italic, key).MeasureText(text);
        widths[(text, bold, italic, key)] = w;
        return w;
    }

    /// <summary>Where the baseline sits below the top of a line box of the given height, as the text engine places it.</summary>
    public float Baseline(float size, bool bold, bool italic, float lineHeight)
    {
        int key = Key(size);
        if (!metrics.TryGetValue((bold, italic, key), out var m))
        {
            Font(bold, italic, key).GetFontMetrics(out var fm);
            metrics[(bold, italic, key)] = m = (fm.Ascent, fm.Descent);
        }
        return -m.Ascent + (lineHeight - (m.Descent - m.Ascent)) / 2;
    }

    /// <summary>How many leading characters fit in the width (at least one).</summary>
    public int Fit(string text, float size, bool bold, bool italic, float width) =>
        Math.Clamp((int)Font(bold, italic, Key(size)).BreakText(text, width), 1, text.Length);

    private static int Key(float size) => (int)MathF.Round(size * 10);

    private SKFont Font(bool bold, bool italic, int key)
    {
        if (fonts.TryGetValue((bold, italic, key), out var f)) return f;
        f = new SKFont(Typeface(bold ? FontWeight.Bold : FontWeight.Regular, italic), key / 10f)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
        };
        fonts[(bold, italic, key)] = f;
        return f;
    }

    // The same lookup as the text engine's, so that measured and drawn widths agree.
    private static SKTypeface Typeface(FontWeight weight, bool italic)
    {
        lock (TypefaceLock)
        {
            if (Typefaces.TryGetValue((weight, italic), out var tf)) return tf;
            var path = FontLocator.Find(weight, italic) ?? FontLocator.Find(weight);
            tf = (path != null ? SKTypeface.FromFile(path) : null) ?? SKTypeface.Default;
            Typefaces[(weight, italic)] = tf;
            return tf;
        }
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) f.Dispose();
        fonts.Clear();
    }
}
