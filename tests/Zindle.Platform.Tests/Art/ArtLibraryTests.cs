/*
 * Checks how ArtLibrary turns SVG files into textures, in scale, caching, painting ahead, frame
 * sequences and failures. The constructor writes a small art folder with good and broken files,
 * and a headless recorder takes the textures, so that tests can read pixels back and count live
 * textures. Painting ahead has two halves: the pictures are painted first, and textures appear
 * only with UploadPrepared or Get. Error lines of the static Log are gathered in a list until
 * Dispose unhooks it and deletes the folder.
 */
using System.Numerics;
using Zindle.Platform.Art;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Hosting;

namespace Zindle.Platform.Tests.Art;

/// <summary>
/// xUnit does not run the tests of one collection in parallel, which keeps users of the static Log
/// in it from mixing their lines.
/// </summary>
[Collection("Log")]
public sealed class ArtLibraryTests : IDisposable
{
    /// <summary>
    /// Blue is drawn over the right half, so in a picture 100 pixels wide x = 25 is red and x = 75
    /// is blue.
    /// </summary>
    private const string RedBox = """<svg xmlns="http://www.w3.org/2000/svg" width="200" height="100" viewBox="0 0 200 100"><rect x="0" y="0" width="200" height="100" fill="#ff0000"/><rect x="100" y="0" width="100" height="100" fill="#0000ff"/></svg>""";

    private readonly string root = Directory.CreateTempSubdirectory("zindle-art-").FullName;
    private readonly HeadlessRenderer renderer;
    private readonly ArtLibrary art;
    private readonly List<string> errors = [];

    public ArtLibraryTests()
    {
        renderer = new HeadlessBackend(1280, 768).Recorder;
        art = new ArtLibrary(renderer, root);
        File.WriteAllText(Path.Combine(root, "box.svg"), RedBox);
        Directory.CreateDirectory(Path.Combine(root, "games"));
        File.WriteAllText(Path.Combine(root, "games", "mole_0.svg"), RedBox);
        File.WriteAllText(Path.Combine(root, "games", "mole_1.svg"), RedBox.Replace("#ff0000", "#00ff00"));
        File.WriteAllText(Path.Combine(root, "broken.svg"), "<svg this is not xml");
        Log.WriteToConsole = false;
        Log.LineWritten += OnLine;
    }

    private void OnLine(string line, bool error)
    {
        // The lock keeps the list intact if a line arrives from another thread.
        if (error) lock (errors) errors.Add(line);
    }

    public void Dispose()
    {
        // Log is static: without this it would keep the finished test alive and go on feeding it
        // lines.
        Log.LineWritten -= OnLine;
        Log.WriteToConsole = true;
        Directory.Delete(root, true);
    }

    private static byte[] Pixel(Zindle.Platform.Graphics.Texture t, int x, int y)
    {
        var px = (byte[])t.Handle;
        // Four bytes per pixel with no padding between rows: (75, 25) in a texture 100 wide starts
        // at byte 10300.
        int i = (y * t.Width + x) * 4;
        return px[i..(i + 4)];
    }

    [Fact]
    public void An_svg_is_rasterised_at_the_canvas_scale_and_cached()
    {
        // A 768-pixel-high window is half the 1536 reference: 200 x 100 units become 100 x 50 pixels.
        var picture = art.Get("box");
        var sprite = picture.Frame(0);
        Assert.Equal((100, 50), (sprite.Texture.Width, sprite.Texture.Height));
        // Sprite size is in scene units, 100 art units to one, while NaturalSize stays in the
        // SVG's own units.
        Assert.Equal(new Vector2(2, 1), sprite.Size);
        Assert.Equal(new Vector2(200, 100), picture.NaturalSize);
        Assert.False(picture.IsPlaceholder);
        Assert.Equal([255, 0, 0, 255], Pixel(sprite.Texture, 25, 25));
        Assert.Equal([0, 0, 255, 255], Pixel(sprite.Texture, 75, 25));

        // The extension is optional, and both spellings lead to the same cached texture.
        Assert.Same(sprite.Texture, art.Get("box.svg").Frame(0).Texture);
        Assert.Equal(1, renderer.LiveTextures);
        // A given scale replaces the window's half instead of multiplying it: 200 units x 2 = 400
        // pixels.
        var big = art.Get("box", scale: 2).Frame(0);
        Assert.Equal((400, 200), (big.Texture.Width, big.Texture.Height));
    }

    [Theory]
    [InlineData("box", false)]
    [InlineData("broken", true)]
    [InlineData("missing", true)]
    public async Task Art_drawn_ahead_on_a_worker_gives_the_same_picture_and_the_same_one_failure_line(string name, bool placeholder)
    {
        var pivot = new Vector2(0.5f, 0);
        // The time limit turns a prefetch that never ends into a failure instead of a hung run.
        await art.Prefetch(name, pivot).WaitAsync(TimeSpan.FromSeconds(10));
        // Prefetching only paints; the texture is made when Get is called.
        Assert.Equal(0, renderer.LiveTextures);
        var sprite = art.Get(name, pivot).Frame(0);
        Assert.Equal(placeholder, art.Get(name, pivot).IsPlaceholder);
        if (!placeholder)
        {
            Assert.Equal((100, 50), (sprite.Texture.Width, sprite.Texture.Height));
            Assert.Equal(pivot, sprite.Pivot);
            Assert.Equal([0, 0, 255, 255], Pixel(sprite.Texture, 75, 25));
            Assert.True(art.Prefetch(name, pivot).IsCompleted);
        }
        // One prefetch and two Gets of bad art must still log a single line.
        Assert.Equal(placeholder ? 1 : 0, errors.Count);
    }

    [Fact]
    public void Art_painted_ahead_is_the_same_picture_and_once_uploaded_costs_no_texture_on_get()
    {
        // The dot stands for the root's own files without its subfolders, so "games" has to be
        // named as well.
        art.PrepareFolders("games", ".");
        art.PrepareSvg("made", RedBox.Replace("#0000ff", "#00ff00"));
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // All but the broken one, which waits to be asked for so that it is reported then.
        while (art.PreparedCount > 1)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{art.PreparedCount} pictures still not painted");
            // Uploading happens on this thread in short slices, and the sleep gives the painters
            // time to go on.
            art.UploadPrepared(TimeSpan.FromMilliseconds(50));
            Thread.Sleep(5);
        }
        int textures = renderer.LiveTextures;
        Assert.True(textures >= 4, $"{textures} textures"); // box, two mole frames, the made one (broken gives none)

        var box = art.Get("box").Frame(0);
        Assert.Equal((100, 50), (box.Texture.Width, box.Texture.Height));
        Assert.Equal([0, 0, 255, 255], Pixel(box.Texture, 75, 25));
        // The empty SVG passed here is not drawn: the picture prepared under the name "made" is
        // used.
        Assert.Equal([0, 255, 0, 255], Pixel(art.FromSvg("made", "<svg/>").Texture, 75, 25));
        Assert.Equal([0, 255, 0, 255], Pixel(art.GetSequence("games/mole").Frame(1).Texture, 10, 10));
        // An unchanged count shows that the Gets above took the uploaded textures and made none of
        // their own.
        Assert.Equal(textures, renderer.LiveTextures);

        // Broken art painted ahead still reports itself once, when it is asked for.
        Assert.Empty(errors);
        Assert.True(art.Get("broken").IsPlaceholder);
        Assert.Contains("not a readable SVG", Assert.Single(errors));
    }

    [Fact]
    public void Art_painted_before_the_window_is_taken_in_only_at_the_windows_scale()
    {
        // The recorder is 768 pixels high: half the reference height.
        art.Adopt(ArtLibrary.PaintAhead(root, 0.3f, "."));
        // Pictures painted at 0.3 do not fit a window scale of 0.5, so none of them are kept.
        Assert.Equal(0, art.PreparedCount);
        art.Adopt(ArtLibrary.PaintAhead(root, 0.5f, "."));
        Assert.Equal(2, art.PreparedCount); // box and broken

        var box = art.Get("box").Frame(0);
        Assert.Equal((100, 50), (box.Texture.Width, box.Texture.Height));
        Assert.Equal([0, 0, 255, 255], Pixel(box.Texture, 75, 25));
        // Get has taken the box out of the prepared pictures, which leaves the broken one.
        Assert.Equal(1, art.PreparedCount);
        Assert.True(art.Get("broken").IsPlaceholder);
        Assert.Contains("not a readable SVG", Assert.Single(errors));
    }

    [Fact]
    public void Art_asked_for_while_it_is_being_painted_ahead_is_painted_once()
    {
        for (int i = 0; i < 40; i++) File.WriteAllText(Path.Combine(root, $"many{i:00}.svg"), RedBox);
        art.PrepareFolders(".");
        // Asked for at once, most of them before a painter gets to them.
        var sprites = Enumerable.Range(0, 40).Select(i => art.Get($"many{i:00}").Frame(0)).ToList();
        // Lets leftover painting finish and upload, so that a second copy replacing a sprite's
        // texture would show in the checks below.
        art.UploadPrepared(TimeSpan.FromSeconds(5));
        Assert.All(sprites, s => Assert.Equal([255, 0, 0, 255], Pixel(s.Texture, 25, 25)));
        // Forty different textures show that no two names were given the same picture.
        Assert.Equal(40, sprites.Select(s => s.Texture).Distinct().Count());
        Assert.Equal(40, Enumerable.Range(0, 40).Count(i => ReferenceEquals(art.Get($"many{i:00}").Frame(0).Texture, sprites[i].Texture)));
    }

    [Fact]
    public void Numbered_files_make_the_frames_of_one_picture()
    {
        var mole = art.GetSequence("games/mole");
        Assert.Equal(2, mole.FrameCount);
        Assert.Equal([0, 255, 0, 255], Pixel(mole.Frame(1).Texture, 10, 10));
        // The frame index wraps in both directions: with two frames, 2 gives frame 0 and -1 gives
        // frame 1.
        Assert.Same(mole.Frame(0), mole.Frame(2));
        Assert.Same(mole.Frame(1), mole.Frame(-1));
    }

    [Theory]
    [InlineData("missing", "file not found")]
    [InlineData("broken", "not a readable SVG")]
    [InlineData("../outside", "stay inside the art folder")]
    public void Missing_or_broken_art_shows_a_placeholder_and_logs_one_line(string name, string reason)
    {
        var first = art.Get(name);
        var again = art.Get(name);
        Assert.True(first.IsPlaceholder);
        Assert.Equal((64, 64), (first.Frame(0).Texture.Width, first.Frame(0).Texture.Height));
        Assert.Equal([255, 0, 255, 255], Pixel(first.Frame(0).Texture, 20, 4));
        // The placeholder is cached like a picture, so asking again neither makes a texture nor
        // logs another line.
        Assert.Same(first.Frame(0).Texture, again.Frame(0).Texture);
        var line = Assert.Single(errors);
        Assert.Contains($"'{name}'", line);
        Assert.Contains(reason, line);
    }

    [SkippableFact]
    public void Text_inside_an_svg_is_drawn_with_the_system_font_whatever_family_it_names()
    {
        bool fonts = Zindle.Platform.Text.FontLocator.Find(Zindle.Platform.Text.FontWeight.Regular) != null;
        // On the build server a missing font is a failure; elsewhere it only skips the test.
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.True(fonts);
        Skip.If(!fonts, "no font file on this machine");
        foreach (var family in new[] { " font-family=\"sans-serif\"", " font-family=\"No Such Family\" font-weight=\"bold\"", "" })
        {
            var raster = SvgRaster.Rasterize($"""<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100" viewBox="0 0 100 100"><text x="10" y="80"{family} font-size="80" fill="#000">£A</text></svg>""", 1);
            int inked = 0;
            // Walks the alpha bytes at 3, 7, 11 and so on; the text is all the SVG draws, so
            // opaque pixels are glyph ink.
            for (int i = 3; i < raster.Rgba.Length; i += 4) if (raster.Rgba[i] > 128) inked++;
            Assert.True(inked > 500, $"{family}: {inked} inked pixels");
        }
    }

    [Fact]
    public void Fitted_art_fills_the_square_along_its_longer_side_and_bad_art_gives_null_once_logged()
    {
        var wide = art.Fitted("box", 64);
        Assert.NotNull(wide);
        // The longer side sets the scale: 64 / 200 = 0.32, which makes the height of 100 into 32.
        Assert.Equal((64, 32), (wide.Width, wide.Height));
        Assert.Equal(255, wide.Rgba[0]); // red at the top left, straight alpha
        Assert.Equal(255, wide.Rgba[3]);

        Assert.Null(art.Fitted("broken", 64));
        Assert.Null(art.Fitted("broken", 64));
        Assert.Null(art.Fitted("../outside", 64));
        // Three failed calls but two lines, because the second request for the broken file stays
        // silent.
        Assert.Equal(2, errors.Count);
    }
}
