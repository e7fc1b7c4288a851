/*
 * Covers the general helpers of ZindleGeneral: the December check, random draws, answer shuffling,
 * clamping and loading pictures from disk. Where the outcome depends on chance, ScriptedRandom
 * feeds in known draws, or the test repeats the call until a wrong result would be all but
 * impossible to miss. The picture tests write their own files through TempDir, which removes the
 * folder when the test ends.
 */
using StbImageWriteSharp;
using Zindle.Core;
using Zindle.Platform.Hosting;
using Zindle.Records;

namespace Zindle.Tests.Core;

public class ZindleGeneralTests
{
    [Theory]
    [InlineData(2024, 12, 1, true)]
    [InlineData(2024, 12, 31, true)]
    [InlineData(2024, 11, 30, false)]
    [InlineData(2025, 1, 1, false)]
    public void ChristmasIsTheWholeOfDecember(int y, int m, int d, bool expected)
    {
        // The time is one second before midnight, so 31 December must count to its end and 30
        // November must not spill over.
        Assert.Equal(expected, ZindleGeneral.IsChristmas(new DateTime(y, m, d, 23, 59, 59)));
    }

    /// <summary>
    /// The upper limit is exclusive, so 5 to 5 holds no value. Random.Next would throw for 7 to 3;
    /// this helper must return the lower limit instead.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(7, 3, 7)]
    [InlineData(-2, -1, -2)]
    public void EmptyRangeGivesTheLowerLimit(int lower, int upper, int expected)
    {
        Assert.Equal(expected, ZindleGeneral.RandomIntWithin(lower, upper));
    }

    [Fact]
    public void RandomIntStaysBelowTheUpperLimitAndReachesEveryValue()
    {
        // With 500 draws from three values, the chance of missing one is about 3 x (2/3)^500,
        // which is practically nil.
        var seen = Enumerable.Range(0, 500).Select(_ => ZindleGeneral.RandomIntWithin(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.99f, true)]
    [InlineData(0.4999f, false)]
    [InlineData(0f, false)]
    public void RandomBooleanIsTrueFromOneHalf(float draw, bool expected)
    {
        Assert.Equal(expected, ZindleGeneral.RandomBoolean(new ScriptedRandom(draw)));
    }

    [Fact]
    public void ShuffleSwapsEachPositionWithADrawnOneInPlace()
    {
        var a = new Answer("a", true);
        var b = new Answer("b", false);
        var c = new Answer("c", false);
        var answers = new[] { a, b, c };

        // The draws 2, 2, 0 are used for positions 0, 1 and 2. From a b c, swapping 0 with 2 gives
        // c b a, 1 with 2 gives c a b, and 2 with 0 gives b a c.
        var result = ZindleGeneral.ShuffleAnswers(answers, new ScriptedRandom(0f, 2, 2, 0));

        Assert.Same(answers, result);
        Assert.Equal([b, a, c], result);
    }

    [Fact]
    public void ShuffleKeepsEveryAnswer()
    {
        var answers = Enumerable.Range(0, 6).Select(i => new Answer("a" + i, i % 2 == 0)).ToArray();
        var before = answers.ToHashSet();
        bool moved = false;
        for (int run = 0; run < 20; run++)
        {
            // The shuffle works in place, so the order before it has to be copied for the
            // comparison.
            var order = answers.ToArray();
            ZindleGeneral.ShuffleAnswers(answers);
            Assert.Equal(6, answers.Length);
            Assert.True(before.SetEquals(answers));
            moved |= !order.SequenceEqual(answers);
        }
        // One shuffle may happen to leave the order as it was, so a change is asked of the twenty
        // runs together, not of each.
        Assert.True(moved);
        Assert.Empty(ZindleGeneral.ShuffleAnswers([]));
    }

    [Fact]
    public void ClampUsesTheTypesOrdering()
    {
        Assert.Equal(5, ZindleGeneral.Clamp(5, 0, 10));
        Assert.Equal(0, ZindleGeneral.Clamp(-1, 0, 10));
        Assert.Equal(10, ZindleGeneral.Clamp(11, 0, 10));
        Assert.Equal(0.25f, ZindleGeneral.Clamp(0.25f, 0f, 1f));
        // Strings work too, as the helper relies on the type's own comparison and not on
        // arithmetic.
        Assert.Equal("b", ZindleGeneral.Clamp("z", "a", "b"));
    }

    [Fact]
    public void MissingImageFileGivesNone()
    {
        string path = Path.Combine(Path.GetTempPath(), "zindle-missing-" + Guid.NewGuid() + ".png");
        Assert.Null(ZindleGeneral.LoadPNG(path));
        Assert.Null(ZindleGeneral.LoadImageAt(path));
    }

    [Fact]
    public void PngAndJpegDecodeAtTheirOwnSize()
    {
        using var dir = new TempDir();
        // Six opaque pixels whose red runs 0, 40, 80 up to 200, so a swapped row or column would
        // change the bytes.
        byte[] pixels = Enumerable.Range(0, 3 * 2).SelectMany(i => new byte[] { (byte)(i * 40), 10, 200, 255 }).ToArray();
        string png = dir.Write("a.png", s => new ImageWriter().WritePng(pixels, 3, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s));
        string jpg = dir.Write("b.jpg", s => new ImageWriter().WriteJpg(pixels, 3, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, s, 90));

        var image = ZindleGeneral.LoadPNG(png)!;
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(pixels, image.Rgba);
        // JPEG is lossy, so its size is compared but not its pixels; PNG must return the exact
        // bytes.
        Assert.Equal((3, 2), (ZindleGeneral.LoadImageAt(jpg)!.Width, ZindleGeneral.LoadImageAt(jpg)!.Height));

        var renderer = new HeadlessRenderer(64, 64);
        var texture = ZindleGeneral.LoadPNG(png, renderer)!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
    }

    [Fact]
    public void UndecodableFileGivesNone()
    {
        using var dir = new TempDir();
        string path = dir.Write("broken.png", s => s.Write("not a picture"u8));
        Assert.Null(ZindleGeneral.LoadPNG(path));
        Assert.Null(ZindleGeneral.LoadPNG(path, new HeadlessRenderer(8, 8)));
    }

    /// <summary>
    /// Next ignores its limits and hands out the listed numbers in order. A caller that draws more
    /// often than the list is long gets an IndexOutOfRangeException, which fails the test.
    /// </summary>
    private sealed class ScriptedRandom(float single, params int[] ints) : Random
    {
        private int next;
        public override float NextSingle() => single;
        public override int Next(int minValue, int maxValue) => ints[next++];
    }

    private sealed class TempDir : IDisposable
    {
        private readonly string root = Directory.CreateTempSubdirectory("zindle-img-").FullName;

        public string Write(string name, Action<Stream> write)
        {
            string path = Path.Combine(root, name);
            // The braces of this using close the file before the path is returned, so the loader
            // can open it and finds the bytes written out.
            using (var s = File.Create(path)) write(s);
            return path;
        }

        public void Dispose() => Directory.Delete(root, true);
    }
}
