/*
 * Turns CSS text into colours, lengths and font sizes, with null for values it rejects.
 * ParseFontSize tries its keywords first and hands the rest to ParseLength, and numbers outside
 * hex colours go through TryNum, which reads them the same way in every culture. Nothing here
 * changes after start-up, so calls can come in any order.
 */
using System.Globalization;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Web.Layout;

/// <summary>Reads the textual values of a computed style.</summary>
public static class CssValues
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new Color(0, 0, 0), ["white"] = new Color(255, 255, 255), ["red"] = new Color(255, 0, 0),
        ["green"] = new Color(0, 128, 0), ["blue"] = new Color(0, 0, 255), ["gray"] = new Color(128, 128, 128),
        ["grey"] = new Color(128, 128, 128), ["silver"] = new Color(192, 192, 192), ["yellow"] = new Color(255, 255, 0),
        ["orange"] = new Color(255, 165, 0), ["purple"] = new Color(128, 0, 128), ["navy"] = new Color(0, 0, 128),
        ["teal"] = new Color(0, 128, 128), ["maroon"] = new Color(128, 0, 0), ["lime"] = new Color(0, 255, 0),
        ["aqua"] = new Color(0, 255, 255), ["fuchsia"] = new Color(255, 0, 255), ["olive"] = new Color(128, 128, 0),
    };

    /// <summary>A colour from "rgba(…)", "rgb(…)", "#rgb", "#rrggbb" or a basic name; null for transparent or unknown.</summary>
    public static Color? ParseColor(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        value = value.Trim();
        if (value.Equals("transparent", StringComparison.OrdinalIgnoreCase)) return null;
        if (value.StartsWith("rgb", StringComparison.OrdinalIgnoreCase))
        {
            int open = value.IndexOf('('), close = value.LastIndexOf(')');
            if (open < 0 || close <= open) return null;
            // Splitting on commas, spaces and slashes lets "rgb(1, 2, 3)" and "rgb(1 2 3 / 50%)"
            // share one path; the latter gives four parts, the last being alpha.
            var parts = value[(open + 1)..close].Split([',', ' ', '/'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3) return null;
            // Out-of-range channels are clamped and fractions cut off, so 300 becomes 255 and 50%
            // becomes 127.
            byte Channel(string s) => (byte)Math.Clamp(s.EndsWith('%') ? Num(s[..^1]) * 2.55f : Num(s), 0, 255);
            float alpha = parts.Length > 3 ? (parts[3].EndsWith('%') ? Num(parts[3][..^1]) / 100f : Num(parts[3])) : 1f;
            // An unreadable alpha counts as 0 through Num, so it too ends as null.
            if (alpha <= 0) return null;
            return new Color(Channel(parts[0]), Channel(parts[1]), Channel(parts[2]), (byte)Math.Clamp(alpha * 255, 0, 255));
        }
        if (value.StartsWith('#'))
        {
            var hex = value[1..];
            // Short forms double each digit: "f80" becomes "ff8800".
            if (hex.Length is 3 or 4) hex = string.Concat(hex.Select(c => $"{c}{c}"));
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return null;
            // Six digits carry no alpha, so an opaque one is appended to give both forms the same
            // red, green, blue, alpha byte order.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        return Named.TryGetValue(value, out var c) ? c : null;
    }

    /// <summary>
    /// A length in pixels, percent or auto. Units the cascade left unresolved are resolved against
    /// the element's font size and the root font size.
    /// </summary>
    public static CssLength? ParseLength(string? value, float fontSize, float rootFontSize = 16)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        var v = value.AsSpan().Trim();
        if (v.Equals("auto", StringComparison.OrdinalIgnoreCase)) return CssLength.Auto;
        // Percentages stay unresolved because the containing width is not known until layout.
        if (v.EndsWith("%")) return TryNum(v[..^1], out var p) ? new CssLength(p, true, false) : null;
        // Checked longest unit first: "rem" before "em".
        (string unit, float factor)[] units = [("rem", rootFontSize), ("px", 1), ("em", fontSize), ("pt", 96f / 72f)];
        // The first matching suffix decides. With a font size of 20, "1.5em" gives 30 pixels, and
        // "12pt" gives 16. A unit missing from the list reaches the bare-number parse below and
        // fails there.
        foreach (var (unit, factor) in units)
            if (v.EndsWith(unit, StringComparison.OrdinalIgnoreCase))
                return TryNum(v[..^unit.Length], out var n) ? CssLength.Px(n * factor) : null;
        return TryNum(v, out var bare) ? CssLength.Px(bare) : null;
    }

    /// <summary>Absolute sizes and keywords of font-size, in pixels.</summary>
    public static float? ParseFontSize(string? value, float parentSize, float rootSize)
    {
        if (string.IsNullOrWhiteSpace(value)) return null;
        switch (value.Trim().ToLowerInvariant())
        {
            case "xx-small": return 9;
            case "x-small": return 10;
            case "small": return 13;
            case "medium": return 16;
            case "large": return 18;
            case "x-large": return 24;
            case "xx-large": return 32;
            case "smaller": return parentSize / 1.2f;
            case "larger": return parentSize * 1.2f;
        }
        // Passing the parent's size as the font size makes "em" relative to the parent, as
        // percentages are below: "150%" of 20 is 30.
        var len = ParseLength(value, parentSize, rootSize);
        if (len == null || len.Value.IsAuto) return null;
        return len.Value.IsPercent ? parentSize * len.Value.Value / 100f : len.Value.Value;
    }

    public static bool TryNum(string s, out float value) => TryNum(s.AsSpan(), out value);

    /// <summary>
    /// The finite check turns away infinities and NaN, which would otherwise spread through every
    /// later sum of the layout.
    /// </summary>
    public static bool TryNum(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>
    /// Unreadable colour parts count as zero instead of rejecting the whole colour.
    /// </summary>
    private static float Num(string s) => TryNum(s, out var v) ? v : 0;
}
