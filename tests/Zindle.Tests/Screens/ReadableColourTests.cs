using Zindle.Core;
using Zindle.Games;
using Zindle.Games.Mcq;
using Zindle.Platform.Art;
using Zindle.Platform.Graphics;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;

namespace Zindle.Tests.Screens;

/// <summary>
/// Labels read on what they are drawn over (WCAG 2.2 AA): large text (bold from 18.66 px) at least
/// 3:1, other text 4.5:1. Sizes are taken in the shortest window the layouts are made for.
/// </summary>
public sealed class ReadableColourTests
{
    private const float ShortestWindow = 600f;

    private static double Luminance(Color c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The ratio a bold label of this size (canvas units) needs.</summary>
    private static double Needed(float boldCanvasUnits) => boldCanvasUnits * ShortestWindow / 1536f >= 18.66f ? 3.0 : 4.5;

    /// <summary>The opaque colours of an art file within a band of rows (SVG units from the top), painted at one pixel a unit.</summary>
    private static List<Color> ArtColours(string art, float fromY, float toY, float fromX = 0, float toX = float.MaxValue)
    {
        var raster = SvgRaster.Rasterize(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "art", art + ".svg")), 1);
        var colours = new List<Color>();
        for (int y = (int)fromY; y < Math.Min(toY, raster.Height); y++)
            for (int x = (int)fromX; x < Math.Min(toX, raster.Width); x++)
            {
                int i = (y * raster.Width + x) * 4;
                if (raster.Rgba[i + 3] == 255) colours.Add(new Color(raster.Rgba[i], raster.Rgba[i + 1], raster.Rgba[i + 2]));
            }
        Assert.NotEmpty(colours);
        return colours;
    }

    [Fact]
    public void Day_numbers_read_on_their_markers_grey_or_purple()
    {
        // The number is 0.4 of the smaller (tablet) marker's size.
        double needed = Needed(0.4f * QuestionsLayout.Tablet.MarkerSize);
        Assert.Equal(3.0, needed);
        Assert.True(Contrast(ZindleColors.QuinRed(), ZindleColors.QuinPlectrumPurple()) >= needed);
        // A grey marker is the white plectrum tinted light grey; its number holds even small-text contrast.
        Assert.True(Contrast(DateMarkerHandler.GreyDayNumber, ZindleColors.QuinLightGrey()) >= 4.5,
            $"{Contrast(DateMarkerHandler.GreyDayNumber, ZindleColors.QuinLightGrey()):0.00}:1");
    }

    [Fact]
    public void White_answers_read_on_every_answer_colour_even_shrunk_to_fit()
    {
        foreach (var face in MCQScene.Constants.answerColours)
            Assert.True(Contrast(Color.White, face) >= 4.5, $"white on {face}: {Contrast(Color.White, face):0.00}:1");
    }

    [Theory]
    [InlineData("games/ok-play", 420, 80f)]
    [InlineData("games/ok-done", 420, 80f)]
    [InlineData("games/next", 660, 62f)]
    public void White_lettering_reads_on_the_game_buttons(string art, int width, float fontSize)
    {
        // The label sits in the middle of the face (158 units high), clear of the rounded ends.
        var face = ArtColours(art, 50, 110, 80, width - 80);
        double worst = face.Min(c => Contrast(Color.White, c));
        Assert.True(worst >= Needed(fontSize), $"{art}: {worst:0.00}:1");
        var plain = art == "games/next" ? GameChrome.Constants.nextColour : GameChrome.Constants.okColour;
        Assert.True(Contrast(Color.White, plain) >= Needed(fontSize), $"{art} without its art: {Contrast(Color.White, plain):0.00}:1");
    }

    [Fact]
    public void Tab_labels_read_on_the_tab_bar_the_current_one_in_red_too()
    {
        // The labels sit 16 to 64 units above the bar's bottom edge (176 units high); they are small text.
        var band = ArtColours("shell/tabbar", 176 - 64, 176 - 16);
        foreach (var label in new[] { ShellTabs.SelectedColour, ShellTabs.UnselectedColour })
        {
            double worst = band.Min(c => Contrast(label, c));
            Assert.True(worst >= 4.5, $"{label}: {worst:0.00}:1");
        }
    }
}
