/*
 * Checks how the command line becomes LaunchOptions and how FrameStats sums up frame times. Parse
 * either returns a complete set of options, with defaults for what was not given, or throws
 * UsageException. FrameStats keeps its samples apart by scene name and works out a summary on
 * request.
 */
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Hosting;

namespace Zindle.Platform.Tests.Hosting;

public class LaunchOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // A value may follow its option as the next argument or after an equals sign, as with
        // --stats.
        var o = LaunchOptions.Parse([
            "--settings", "s.json", "--data-dir", "/tmp/d", "--window", "800x600", "--fullscreen", "--scene", "UiGallery",
            "--headless", "--script", "a.txt", "--screenshots", "shots", "--events", "e.jsonl", "--stats=st.json",
            "--no-embedded-workspace", "--camera", "synthetic", "--web-login", "--screen-dpi", "420", "--date", "2026-12-05",
        ]);
        Assert.Equal(("s.json", "/tmp/d", 800, 600, true, "UiGallery"), (o.SettingsFile, o.DataDir, o.WindowWidth, o.WindowHeight, o.Fullscreen, o.Scene));
        Assert.Equal((true, "a.txt", "shots", "e.jsonl", "st.json"), (o.Headless, o.ScriptFile, o.ScreenshotsDir, o.EventsFile, o.StatsFile));
        Assert.Equal((true, "synthetic", true, 420f, new DateOnly(2026, 12, 5)), (o.NoEmbeddedWorkspace, o.Camera, o.WebLogin, o.ScreenDpi, o.Date));
    }

    [Fact]
    public void Defaults_are_a_1280_by_720_window_and_nothing_else()
    {
        var o = LaunchOptions.Parse([]);
        Assert.Equal((1280, 720, false, null, null), (o.WindowWidth, o.WindowHeight, o.Headless, o.Scene, o.ScreenDpi));
    }

    /// <summary>
    /// Besides unknown names, these cover a missing value, an option standing where a value
    /// belongs, values out of range or badly formed, and a value given to a plain switch.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("scene")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "-5x600")]
    [InlineData("--scene")]
    [InlineData("--scene", "--headless")]
    [InlineData("--camera", "webcam")]
    [InlineData("--screen-dpi", "0")]
    [InlineData("--screen-dpi", "NaN")]
    [InlineData("--date", "05/12/2026")]
    [InlineData("--headless=yes")]
    public void Anything_else_is_a_usage_error(params string[] args) =>
        Assert.Throws<UsageException>(() => LaunchOptions.Parse(args));

    [Fact]
    public void Frame_statistics_give_median_p95_max_and_the_longest_opening_per_scene()
    {
        var stats = new FrameStats();
        foreach (var ms in new double[] { 4, 1, 3, 2 }) stats.Add("A", ms);
        for (int i = 1; i <= 100; i++) stats.Add("B", i);
        stats.AddOpening("B", 40);
        stats.AddOpening("B", 25);
        // Sorted, the times are 1, 2, 3, 4: the median is (2 + 3) / 2, and the 95th percentile is
        // a real sample, here the largest. No opening was added, hence null.
        Assert.Equal(new FrameStats.Summary(4, 2.5, 4, 4, null), stats.SummaryOf("A"));
        // Of the openings 40 and 25 the longest is kept, not the latest.
        Assert.Equal(new FrameStats.Summary(100, 50.5, 95, 100, 40), stats.SummaryOf("B"));
        Assert.Null(stats.SummaryOf("C"));
    }
}
