/*
 * Draws avatars, prize cards and the sponsor banner in code and returns them as PNG bytes. Each
 * picture is a function from a point to a colour; Supersampled calls it nine times per pixel and
 * PngWriter encodes the result. Shapes are tested in order and the first hit usually wins, so the
 * order of the tests decides what lies on top. Finished pictures are cached for the life of the
 * process, since drawing is costly and depends only on the id or name.
 */
using System.Collections.Concurrent;

namespace Zindle.Workspace.Media;

/// <summary>The generated pictures: a colleague's avatar (a figure on a colour of their own) and the sponsor's banner.</summary>
internal static class Pictures
{
    public const int AvatarSize = 256;
    public const int SponsorWidth = 800;
    public const int SponsorHeight = 300;

    /// <summary>
    /// GetOrAdd may run the drawing twice when two requests race, but it keeps one result, and both
    /// would be equal.
    /// </summary>
    private static readonly ConcurrentDictionary<long, byte[]> Avatars = new();
    private static readonly Lazy<byte[]> SponsorPng = new(DrawSponsor);
    private static readonly ConcurrentDictionary<string, byte[]> PrizePngs = new();

    public const int PrizeWidth = 480;
    public const int PrizeHeight = 300;

    /// <summary>The pictures of the prize vault, by name.</summary>
    public static readonly IReadOnlyList<string> PrizeNames = ["weekend", "gift-card", "breakfast"];

    /// <summary>
    /// Avatars pick colours by index, so reordering or resizing this list changes the colours of
    /// existing users.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] Palette =
    [
        (0x6A, 0x4C, 0x93), (0x19, 0x82, 0xC4), (0x8A, 0xC9, 0x26), (0xFF, 0x92, 0x4C), (0xFF, 0x59, 0x5E),
        (0x2E, 0xC4, 0xB6), (0x3D, 0x40, 0x5B), (0xE0, 0x7A, 0x5F), (0x81, 0xB2, 0x9A), (0xF2, 0xCC, 0x8F),
    ];

    private static readonly (byte R, byte G, byte B) Ink = (0x2B, 0x1D, 0x3D);

    /// <summary>
    /// Returns the cached array itself, so callers must not modify it.
    /// </summary>
    public static byte[] Avatar(long userId) => Avatars.GetOrAdd(userId, DrawAvatar);

    public static byte[] Sponsor() => SponsorPng.Value;

    /// <summary>A prize's picture, or null for a name the vault does not use.</summary>
    public static byte[]? Prize(string name) => PrizeNames.Contains(name) ? PrizePngs.GetOrAdd(name, DrawPrize) : null;

    // A card of the prize's colour with a drawing on it: a suitcase, a gift card or a breakfast cup.
    private static byte[] DrawPrize(string name)
    {
        // Prize lets through only the names in PrizeNames, so the default arms below stand for
        // "breakfast". A new name needs an arm in both switches, or it gets the cup.
        const int w = PrizeWidth, h = PrizeHeight;
        (byte R, byte G, byte B) top = name switch
        {
            "weekend" => (0x19, 0x82, 0xC4),
            "gift-card" => (0xE0, 0x45, 0x7B),
            _ => (0x2F, 0xA3, 0x7A),
        };
        var bottom = Lighten(top, 0.35);
        Func<double, double, (byte, byte, byte)?> drawing = name switch
        {
            "weekend" => Suitcase,
            "gift-card" => GiftCard,
            _ => Cup,
        };
        return PngWriter.Encode(w, h, Supersampled(w, h, (x, y) =>
        {
            // Drawings use coordinates measured from the card's centre, with y growing downwards,
            // so pixel (240, 150) becomes (0, 0). Null means the point is not covered and the
            // background shows.
            if (drawing(x - w / 2.0, y - h / 2.0) is { } ink) return ink;
            // Blends from top to bottom colour as k goes from 0 to 1. The dots have radius 4 and
            // sit in the middle of alternate 40-pixel cells.
            var k = y / h;
            var sky = ((byte)(top.R + (bottom.Item1 - top.R) * k), (byte)(top.G + (bottom.Item2 - top.G) * k), (byte)(top.B + (bottom.Item3 - top.B) * k));
            // Soft dots, as wrapping paper.
            return ((int)(x / 40) + (int)(y / 40)) % 2 == 0 && Math.Pow(x % 40 - 20, 2) + Math.Pow(y % 40 - 20, 2) < 16 ? Lighten(sky, 0.25) : sky;
        }));
    }

    /// <summary>
    /// Clamps the point to the box shrunk by r and compares the distance with r, which rounds the
    /// corners only. In a 100 by 100 box at (0, 0) with r 10, point (2, 2) clamps to (10, 10); 128
    /// exceeds 100, so it is outside. Twice r must not exceed either side, or Math.Clamp throws.
    /// </summary>
    private static bool InRoundedBox(double x, double y, double left, double top, double width, double height, double r)
    {
        if (x < left || x > left + width || y < top || y > top + height) return false;
        var cx = Math.Clamp(x, left + r, left + width - r);
        var cy = Math.Clamp(y, top + r, top + height - r);
        return (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }

    private static readonly (byte, byte, byte) White = (0xFF, 0xFF, 0xFF);
    private static readonly (byte, byte, byte) Gold = (0xFF, 0xD1, 0x66);

    private static (byte, byte, byte)? Suitcase(double x, double y)
    {
        // The handle is the upper part of a ring around (0, -62). It is tested before the case,
        // whose top is at -70, so the ends of the handle show in front of it.
        var ring = Math.Sqrt(x * x + (y + 62) * (y + 62));
        if (y < -62 && ring is >= 34 and <= 48) return Ink;
        if (!InRoundedBox(x, y, -120, -70, 240, 160, 26)) return null;
        // Two straps, each 20 wide, centred 60 left and right of the middle. Testing them after
        // the box clips them to its outline.
        if (Math.Abs(x + 60) < 10 || Math.Abs(x - 60) < 10) return (0x8A, 0x52, 0x2E);
        return (0xF4, 0xA2, 0x59);
    }

    private static (byte, byte, byte)? GiftCard(double x, double y)
    {
        // Leaving here for points outside clips the band, chip and line below to the card.
        if (!InRoundedBox(x, y, -150, -90, 300, 180, 22)) return null;
        if (Math.Abs(y + 20) < 14) return Ink;
        if (InRoundedBox(x, y, 40, 30, 80, 40, 8)) return Gold;
        if (InRoundedBox(x, y, -120, 40, 120, 14, 7)) return (0xCF, 0xC4, 0xDD);
        return White;
    }

    private static (byte, byte, byte)? Cup(double x, double y)
    {
        // The saucer narrows from a half-width of 140 at y 72 to 100 at y 92.
        if (y > 72 && y < 92 && Math.Abs(x) < 140 - (y - 72) * 2) return White;
        var handle = Math.Sqrt((x - 92) * (x - 92) + (y + 2) * (y + 2));
        if (x > 70 && handle is >= 22 and <= 36) return White;
        // The cup tapers from a half-width of 90 at its rim, y -50, to about 68 at its foot, y 72.
        if (y >= -50 && y <= 72 && Math.Abs(x) <= 90 - (y + 50) * 0.18) return White;
        if (y >= -42 && y <= -30 && Math.Abs(x) <= 80) return (0x6B, 0x4A, 0x33);
        // Three wisps of steam.
        for (int i = -1; i <= 1; i++)
        {
            // The sine shifts each wisp by up to 10 either side of its centre at -40, 0 or 40.
            var sx = i * 40 + 10 * Math.Sin((y + 70) / 14.0);
            if (y is > -120 and < -62 && Math.Abs(x - sx) < 5) return ((byte)0xF2, (byte)0xF6, (byte)0xFF);
        }
        return null;
    }

    private static byte[] DrawAvatar(long userId)
    {
        const int n = AvatarSize;
        const double unit = n / 128.0; // the figure is drawn on a 128-unit square
        // Needs an id of zero or more, as a negative remainder would index outside the palette. Id
        // 45 gives background 5, skin (4 + 3) % 10 = 7 and head radius 24 + 3 = 27.
        var background = Palette[(int)(userId % Palette.Length)];
        var skin = Palette[(int)((userId / Palette.Length + 3) % Palette.Length)];
        // The two lighter tints keep the figure visible when skin and background pick the same
        // entry, as for id 14, where both are 4.
        var head = Lighten(skin, 0.55);
        var body = Lighten(skin, 0.15);
        var headRadius = 24 + (int)(userId % 7);
        return PngWriter.Encode(n, n, Supersampled(n, n, (x, y) =>
        {
            // Positions relative to the head's centre (64, 50) and the body's (64, 128), in figure
            // units of two pixels. The body's centre lies on the bottom edge, so only its upper
            // half shows.
            var (hx, hy) = (x / unit - 64, y / unit - 50);
            var (bx, by) = (x / unit - 64, y / unit - 128);
            if (hx * hx + hy * hy <= headRadius * headRadius)
            {
                // A friendly face: two eyes and a smile.
                var eye = (Math.Abs(hx) - 9) * (Math.Abs(hx) - 9) + (hy + 4) * (hy + 4);
                // Math.Abs mirrors one eye to both sides; the smile is the lower part of a ring
                // with radii 11 and 13.5.
                var smile = hx * hx + (hy - 1) * (hy - 1);
                if (eye <= 3.2 * 3.2 || (hy > 5 && smile >= 11 * 11 && smile <= 13.5 * 13.5)) return Ink;
                return head;
            }
            // Dividing by 2.2 widens the circle to a half-width of about 77, so the shoulders run
            // off both sides. The head is tested first and covers the body where they meet.
            if (bx * bx / 2.2 + by * by <= 52 * 52) return body;
            return background;
        }));
    }

    private static byte[] DrawSponsor() => PngWriter.Encode(SponsorWidth, SponsorHeight, Supersampled(SponsorWidth, SponsorHeight, (x, y) =>
    {
        var t = x / SponsorWidth;
        (byte, byte, byte) colour = ((byte)(20 + 40 * t), (byte)(60 + 100 * t), (byte)(120 + 100 * (1 - t)));
        // The cast applies before the division, so this is integer division: x + y from 0 to 23 is
        // a lightened stripe, 24 to 47 a plain one.
        if ((int)(x + y) / 24 % 2 == 0) colour = Lighten(colour, 0.08);
        var (cx, cy) = (x - 150, y - SponsorHeight / 2.0);
        var d = cx * cx + cy * cy;
        if (d <= 90 * 90 && d >= 70 * 70) colour = (0xFF, 0xD1, 0x66);
        else if (d <= 50 * 50) colour = (0xFF, 0xFF, 0xFF);
        // Tested last, so lettering replaces any colour chosen above. The casts drop the sample's
        // fraction, so all nine samples of a pixel agree.
        if (BannerInk((int)x - 300, (int)y - 66)) colour = (0xFF, 0xFF, 0xFF);
        return colour;
    }));

    /// <summary>Opaque RGBA pixels, each the average of a 3 by 3 grid of samples of the shape, so edges are smooth.</summary>
    private static byte[] Supersampled(int width, int height, Func<double, double, (byte R, byte G, byte B)> colourAt)
    {
        const int k = 3;
        var px = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var sy = 0; sy < k; sy++)
                    for (var sx = 0; sx < k; sx++)
                    {
                        // Samples sit at the centres of the nine sub-cells, at offsets 1/6, 1/2
                        // and 5/6.
                        var c = colourAt(x + (sx + 0.5) / k, y + (sy + 0.5) / k);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                // Nine samples add up to at most 2295, and 2295 / 9 = 255, so the casts cannot
                // overflow.
                Set(px, width, x, y, ((byte)(r / (k * k)), (byte)(g / (k * k)), (byte)(b / (k * k))));
            }
        return px;
    }

    private static readonly string[] BannerLines = ["WINTER", "OFFERS"];
    private const int GlyphScale = 9;
    /// <summary>
    /// Seven cells of glyph and two of space, 81 pixels.
    /// </summary>
    private const int LineHeight = 9 * GlyphScale;

    // Five columns by seven rows per letter, a row per string, '#' inked.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#"],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
    };

    /// <summary>Whether the banner's lettering inks this pixel, measured from the text's top left.</summary>
    private static bool BannerInk(int x, int y)
    {
        // Guards the line lookup below. For y 100 the line is 1 and the remainder 19, which is
        // glyph row 2.
        if (y < 0 || y >= BannerLines.Length * LineHeight) return false;
        string line = BannerLines[y / LineHeight];
        y %= LineHeight;
        // A stroke a third wider than a glyph cell, so the letters read bold.
        return y < 7 * GlyphScale && (Inked(line, x, y) || Inked(line, x - GlyphScale / 3, y));
    }

    private static bool Inked(string line, int x, int y)
    {
        // Five glyph columns and two blank ones, 63 pixels per letter. In "WINTER", x 130 gives
        // letter 2, the N, and column 0.
        const int advance = 7 * GlyphScale;
        // The bold stroke is looked up with a shifted x, which can be negative.
        if (x < 0 || x >= line.Length * advance) return false;
        int column = x % advance / GlyphScale;
        // The caller must keep y below seven cells, or the row index overruns. A character without
        // a glyph stays blank.
        return column < 5 && Glyphs.TryGetValue(line[x / advance], out var rows) && rows[y / GlyphScale][column] == '#';
    }

    /// <summary>
    /// Moves each channel towards 255 by the given share, from 0 (unchanged) to 1 (white): 100 at
    /// 0.35 becomes 154.
    /// </summary>
    private static (byte, byte, byte) Lighten((byte R, byte G, byte B) c, double amount) =>
        ((byte)(c.R + (255 - c.R) * amount), (byte)(c.G + (255 - c.G) * amount), (byte)(c.B + (255 - c.B) * amount));

    private static void Set(byte[] px, int width, int x, int y, (byte R, byte G, byte B) c)
    {
        var i = (y * width + x) * 4;
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
        px[i + 3] = 255;
    }
}
