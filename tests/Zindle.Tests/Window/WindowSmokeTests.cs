/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its printed
 * output and the files it leaves. A test writes a step script or picks bad options, passes them to
 * GameProcess.Run, which blocks until the game ends, and then reads the results. Scripts and
 * results share one temporary folder per test, which xunit has deleted through Dispose.
 */
using System.Text.Json;

namespace Zindle.Tests.Window;

/// <summary>The real executable: a scripted run in a window under Xvfb, and its answers to bad input.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zindle-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The name is fixed, so a second call within one test would overwrite the first script.
    /// </summary>
    private string Script(string text)
    {
        var path = Path.Combine(dir, "script.txt");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// A plain Fact would report the exception behind Skip as a failure; SkippableFact turns it
    /// into a skipped test.
    /// </summary>
    [SkippableFact]
    public void A_scripted_tour_runs_in_a_window_and_leaves_a_screenshot_events_and_statistics()
    {
        GameProcess.SkipOrFail(GameProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed, so there is no display for the window test");
        var script = Script("""
            wait-scene EngineDemo 15
            wait-text "Zindle engine" 10
            expect-text "£250"
            wait 1
            screenshot smoke.png
            tap #Mascot
            wait 0.3
            dump tree.json
            quit
            """);
        string events = Path.Combine(dir, "events.jsonl"), stats = Path.Combine(dir, "stats.json"), shots = Path.Combine(dir, "shots");
        var (exit, output) = GameProcess.Run(
            ["--scene", "EngineDemo", "--no-embedded-workspace", "--script", script, "--screenshots", shots, "--events", events, "--stats", stats, "--data-dir", Path.Combine(dir, "data")],
            underXvfb: true, TimeSpan.FromSeconds(120));
        Assert.True(exit == 0, $"exit {exit}: {output}");

        var shot = GameProcess.LoadPng(Path.Combine(shots, "smoke.png"));
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // Every 8th pixel of 1280x720 gives 160 x 90 = 14,400 samples, plenty to tell a drawn
        // scene from a plain fill.
        int colours = GameProcess.DistinctColours(shot, step: 8);
        Assert.True(colours > 50, $"the screenshot looks blank ({colours} colours)");

        var lines = GameProcess.ReadEvents(events);
        Assert.Contains(lines, e => e.GetProperty("kind").GetString() == "scene" && e.GetProperty("name").GetString() == "EngineDemo");
        var steps = lines.Where(e => e.GetProperty("kind").GetString() == "step").ToList();
        // One event for each of the nine script lines, quit included. The count matters because
        // Assert.All passes on an empty list.
        Assert.Equal(9, steps.Count);
        Assert.All(steps, s => Assert.True(s.GetProperty("ok").GetBoolean()));

        using var statsDoc = JsonDocument.Parse(File.ReadAllText(stats));
        var demo = statsDoc.RootElement.GetProperty("scenes").GetProperty("EngineDemo");
        Assert.True(demo.GetProperty("count").GetInt32() > 30);
        Assert.True(demo.GetProperty("median").GetDouble() > 0);
        Assert.True(statsDoc.RootElement.GetProperty("firstFrameMs").GetDouble() > 0);

        // The script gives a bare file name, and the dump lands beside the screenshots, not in the
        // working directory.
        var tree = File.ReadAllText(Path.Combine(shots, "tree.json"));
        Assert.Contains("\"Mascot\"", tree);
    }

    [Theory]
    [InlineData(2, "Unknown option: --bogus", "--bogus")]
    [InlineData(2, "--window takes", "--window", "huge")]
    [InlineData(2, "No scene is called 'Nowhere'", "--headless", "--scene", "Nowhere")]
    public void Bad_command_lines_print_why_and_exit_2(int code, string message, params string[] args)
    {
        // Output joins standard output and standard error, so the message may come on either.
        var (exit, output) = GameProcess.Run(args, underXvfb: false, TimeSpan.FromSeconds(60));
        Assert.Equal(code, exit);
        Assert.Contains(message, output);
    }

    [Fact]
    public void A_step_naming_a_missing_node_fails_the_script_with_exit_1()
    {
        var script = Script("wait-scene EngineDemo\ntap #nowhere\nquit\n");
        var (exit, output) = GameProcess.Run(["--headless", "--scene", "EngineDemo", "--no-embedded-workspace", "--script", script, "--screenshots", dir, "--data-dir", Path.Combine(dir, "data")],
            underXvfb: false, TimeSpan.FromSeconds(60));
        Assert.Equal(1, exit);
        Assert.Contains("line 2: tap #nowhere: no node '#nowhere' in the scene 'EngineDemo'", output);
    }
}
