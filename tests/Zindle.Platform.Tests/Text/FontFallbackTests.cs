/*
 * Checks that text is still drawn when a typeface loads but has no letters. NoLetterFont assembles
 * such a TrueType file in memory, and the tests feed it to TextEngine, one of them with a tiny
 * hand-made bitmap font whose widths, wrapped lines and single pixels it reads back. The
 * constructor and Dispose hook and unhook the static Log around each test, and xUnit makes a new
 * instance each time, so the error list starts empty.
 */
using System.Buffers.Binary;
using SkiaSharp;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Text;

namespace Zindle.Platform.Tests.Text;

/// <summary>
/// Log is static, so these tests must not overlap others that change it; xUnit runs the tests of
/// one collection one after another.
/// </summary>
[Collection("Log")]
public sealed class FontFallbackTests : IDisposable
{
    private readonly List<string> errors = [];

    public FontFallbackTests()
    {
        Log.WriteToConsole = false;
        Log.LineWritten += OnLine;
    }

    private void OnLine(string line, bool error)
    {
        if (error) lock (errors) errors.Add(line);
    }

    public void Dispose()
    {
        Log.LineWritten -= OnLine;
        Log.WriteToConsole = true;
    }

    [SkippableFact]
    public void A_typeface_without_letters_is_told_from_a_real_one()
    {
        using var empty = SKTypeface.FromData(SKData.CreateCopy(NoLetterFont()));
        Assert.NotNull(empty); // it loads, it just cannot draw "A"
        Assert.False(TextEngine.HasLetters(empty));
        Assert.False(TextEngine.HasLetters(null));

        var path = FontLocator.Find(FontWeight.Regular);
        // On a CI machine a missing font is a failure; elsewhere the rest of the test is skipped.
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.NotNull(path);
        Skip.If(path == null, "no font file on this machine");
        using var real = SKTypeface.FromFile(path);
        Assert.True(TextEngine.HasLetters(real));
    }

    [Fact]
    public void Without_letters_the_built_in_font_draws_the_text_and_one_line_is_logged()
    {
        using var empty = SKTypeface.FromData(SKData.CreateCopy(NoLetterFont()));
        // Base size 2: 'A' is a solid 2 x 2 block, '?' a hollow one that stands in for what is missing.
        byte[] atlas = new byte[4 * 2 * 4];
        // Pixels are numbered along rows of four: 0, 1, 4 and 5 fill the left block, 2 and 7 the
        // diagonal of the right one.
        foreach (int px in new[] { 0, 1, 4, 5, 2, 7 }) atlas.AsSpan(px * 4, 4).Fill(255);
        var glyphs = new Dictionary<int, BitmapGlyph>
        {
            ['A'] = new(new RectF(0, 0, 2, 2), 0, 0, 2),
            ['?'] = new(new RectF(2, 0, 2, 2), 0, 0, 2),
        };
        var renderer = new HeadlessRenderer(800, 600) { BuiltInFont = new BitmapFont(4, 2, atlas, 2, glyphs) };
        using var engine = new TextEngine(renderer, (_, _) => SKTypeface.FromData(SKData.CreateCopy(NoLetterFont())));
        var style = new TextStyle(20, Color.White);

        // 2 glyphs of 2 base pixels and one base pixel between them, ten times over.
        Assert.Equal(50, engine.Measure("Aé", style).X, 3);
        var image = engine.Render("Aé", style);
        var pixels = (byte[])image.Texture!.Handle;
        int w = image.Texture.Width;
        byte Alpha(int x, int y) => pixels[(y * w + x) * 4 + 3];
        Assert.Equal(255, Alpha(1 + 10, 1 + 10)); // inside the solid 'A'
        Assert.Equal(255, Alpha(1 + 35, 1 + 5));  // the stand-in's lit corner
        Assert.Equal(0, Alpha(1 + 45, 1 + 5));    // and its dark one
        Assert.Equal(["Aé", "A"], engine.WrapLines("Aé A", style, 60));

        engine.Render("A", style with { Size = 30 });
        Assert.Single(errors, e => e.Contains("built-in", StringComparison.Ordinal));
    }

    /// <summary>A well-formed TrueType font whose only glyph is the empty .notdef, and no character map.</summary>
    private static byte[] NoLetterFont()
    {
        // Packs fields big-endian, as TrueType requires. A size other than 2 or 4 only advances,
        // leaving zeros, which is enough for the 8-byte fields here because their value is 0.
        static byte[] Be(params (int Size, long Value)[] fields)
        {
            var b = new byte[fields.Sum(f => f.Size)];
            int at = 0;
            foreach (var (size, value) in fields)
            {
                if (size == 4) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), (uint)value);
                else if (size == 2) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)value);
                at += size;
            }
            return b;
        }
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["glyf"] = new byte[4],
            ["head"] = Be((4, 0x10000), (4, 0x10000), (4, 0), (4, 0x5F0F3CF5), (2, 0), (2, 1000), (8, 0), (8, 0),
                (2, 0), (2, 0), (2, 0), (2, 0), (2, 0), (2, 8), (2, 2), (2, 0), (2, 0)),
            ["hhea"] = Be((4, 0x10000), (2, 800), (2, 0xFF38), (2, 0), (2, 500), (2, 0), (2, 0), (2, 0), (2, 1), (2, 0), (2, 0),
                (2, 0), (2, 0), (2, 0), (2, 0), (2, 0), (2, 1)),
            ["hmtx"] = Be((2, 500), (2, 0)),
            ["loca"] = Be((2, 0), (2, 0)),
            ["maxp"] = Be([(4, 0x10000), (2, 1), .. Enumerable.Repeat((2, 0L), 13)]),
        };
        // The search fields follow from the table count: the largest power of two within 6 is 4,
        // giving 4 x 16 = 64, its exponent 2 and 96 - 64 = 32. The fixed 64 and 2 hold for four to
        // seven tables.
        var header = Be((4, 0x10000), (2, tables.Count), (2, 64), (2, 2), (2, tables.Count * 16 - 64));
        using var font = new MemoryStream();
        font.Write(header);
        int offset = 12 + 16 * tables.Count;
        foreach (var (tag, data) in tables)
        {
            font.Write(System.Text.Encoding.ASCII.GetBytes(tag));
            font.Write(Be((4, 0), (4, offset), (4, data.Length)));
            // Rounds up to a multiple of four, so head with 54 bytes takes 56. The loop below must
            // pad in the same way and order, or the offsets would point at the wrong data.
            offset += (data.Length + 3) & ~3;
        }
        foreach (var data in tables.Values)
        {
            font.Write(data);
            font.Write(new byte[((data.Length + 3) & ~3) - data.Length]);
        }
        return font.ToArray();
    }
}
