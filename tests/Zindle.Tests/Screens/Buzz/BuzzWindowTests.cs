/*
 * Runs the built game once with a scripted tour, then judges it entirely from what the run leaves
 * behind: screenshots, an event log and frame statistics. Settings, player data and logs go into a
 * temporary folder that is deleted at the end, pass or fail. The checks therefore have to follow
 * the run and finish before the cleanup.
 */
using Zindle.Tests.Window;

namespace Zindle.Tests.Screens.Buzz;

/// <summary>
/// The real executable in a window (Xvfb when there is no display) with the embedded workspace: the
/// buzz tour of hosting, freestyle, writing and hosting a custom buzz, and the buzzer; every panel's
/// screenshot is checked, and so is each buzz scene's median frame.
/// </summary>
public sealed class BuzzWindowTests
{
    /// <summary>The aim for a buzz scene's median frame, doubled for a machine busy with other builds.</summary>
    private const double FrameBudgetMs = 2 * 8.0;

    /// <summary>
    /// These names must match the ones the tour script saves, and their order matters because each
    /// picture is compared with the one before it.
    /// </summary>
    private static readonly string[] Shots =
    [
        "buzz-01-host-menu", "buzz-02-host-ready", "buzz-03-host-question", "buzz-04-host-wrong", "buzz-05-host-right", "buzz-06-host-end",
        "buzz-07-host-end-freestyle", "buzz-08-freestyle", "buzz-09-freestyle-exit", "buzz-10-setup-first", "buzz-11-setup-three",
        "buzz-12-custom-ready", "buzz-13-custom-question", "buzz-14-custom-revealed", "buzz-15-custom-judging", "buzz-16-custom-right",
        "buzz-17-custom-end", "buzz-18-buzzer", "buzz-19-buzzer-pressed",
    ];

    [SkippableFact]
    public void Buzz_tour_hosts_a_group_buzz_and_freestyle_writes_and_hosts_a_custom_buzz_and_presses_the_buzzer()
    {
        bool xvfb = GameProcess.RequireDisplay();
        string? solution = GameProcess.SolutionDir();
        // The code below relies on a null solution not getting past this call, hence the
        // null-forgiving marks on it.
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");

        var dir = Directory.CreateTempSubdirectory("zindle-buzz-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            GameProcess.WriteSettings(solution!, settings, GameProcess.FreePort());
            string events = Path.Combine(dir.FullName, "events.jsonl"), stats = Path.Combine(dir.FullName, "stats.json");
            // The run gets 240 seconds for the whole tour.
            GameProcess.RunOk([.. GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), Path.Combine(solution!, "tests", "scripts", "buzz-tour.txt"),
                shots, events), "--stats", stats], xvfb, TimeSpan.FromSeconds(240));

            // No PNG is zero bytes long, so the first screenshot passes the comparison.
            var previous = Array.Empty<byte>();
            foreach (var name in Shots)
            {
                var path = Path.Combine(shots, name + ".png");
                var img = GameProcess.LoadPng(path);
                Assert.Equal(1280, img.Width);
                Assert.True(GameProcess.DistinctColours(img, step: 4) > 500, $"{name}: a drawn screen, not a blank window");
                var bytes = File.ReadAllBytes(path);
                // Two identical neighbours would mean that a step of the tour changed nothing on
                // screen.
                Assert.False(bytes.AsSpan().SequenceEqual(previous), $"{name} shows the same as the screenshot before it");
                previous = bytes;
            }

            var lines = GameProcess.ReadEvents(events);
            // Counts just the POSTs answered with 200, so with an expected count of one both a
            // failed request and a repeated one break the test.
            int Posted(string path) => lines.Count(e => e.GetProperty("kind").GetString() == "request"
                && e.GetProperty("method").GetString() == "POST" && e.GetProperty("path").GetString() == path && e.GetProperty("status").GetInt32() == 200);
            Assert.Equal(1, Posted("/api/zindle/quiz/buzz/attempt"));
            Assert.Equal(1, Posted("/api/zindle/freebuzz"));
            Assert.Contains(lines, e => e.GetProperty("kind").GetString() == "log"
                && e.GetProperty("text").GetString() == "STORE BUZZ ATTEMPT POSTED SUCCESSFULLY (solo: False)");

            foreach (var scene in new[] { "BuzzHost", "BuzzCustomSetup", "BuzzCustomHost", "BuzzPlayer" })
            {
                // The median lets a few slow frames, such as those while a scene loads, pass
                // without failing the 16 ms limit.
                double median = GameProcess.MedianFrameMs(stats, scene);
                Console.WriteLine($"{scene}: median frame {median:0.0} ms");
                Assert.True(median < FrameBudgetMs, $"{scene}'s median frame took {median:0.0} ms");
            }
        }
        finally
        {
            // A file still held open makes the delete throw; swallowing that keeps it from
            // replacing the test's own result.
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
