using System.Collections.Concurrent;
using SkiaSharp;
using Svg.Skia.TypefaceProviders;
using Zindle.Platform.Text;

namespace Zindle.Platform.Art;

/// <summary>
/// Fonts for the text inside art. The bundled Skia has no font manager of its own on Linux, so
/// without this every SVG text element draws nothing; any family is answered with the system font
/// the rest of the game uses, in the asked weight and slant.
/// </summary>
internal sealed class SvgTypefaces : ITypefaceProvider
{
    public static readonly SvgTypefaces Instance = new();

    private readonly ConcurrentDictionary<(bool Bold, bool Italic), SKTypeface?> faces = new();

    public SKTypeface? FromFamilyName(string fontFamily, SKFontStyleWeight fontWeight, SKFontStyleWidth fontWidth, SKFontStyleSlant fontStyle)
    {
        bool bold = fontWeight >= SKFontStyleWeight.SemiBold;
        bool italic = fontStyle != SKFontStyleSlant.Upright;
        return faces.GetOrAdd((bold, italic), key =>
        {
            var path = FontLocator.Find(key.Bold ? FontWeight.Bold : FontWeight.Regular, key.Italic) ?? FontLocator.Find(key.Bold ? FontWeight.Bold : FontWeight.Regular);
            return path != null ? SKTypeface.FromFile(path) : null;
        });
    }
}
