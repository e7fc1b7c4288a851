using System.Text.Json;
using Xunit.Abstractions;
using Zindle.Records;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Window;

namespace Zindle.Tests.Games;

/// <summary>
/// The catapult tour in the real executable on its embedded demo workspace: right with the mouse,
/// wrong with the keyboard, time up; the frame times come from --stats. The day and the answers
/// come from the same seed, read from a test workspace of this date.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class CatapultWindowTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_catapult_tour_plays_right_by_mouse_wrong_by_keyboard_and_time_up_at_frame_rate()
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();

        var (day, first, second) = CatapultDay();
        bool lastMonth = day.Month != DateTime.Today.Month;
        string script = File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "catapult-tour.txt"))
            .Replace("# catapult-month", lastMonth ? "tap #previousMonthButton\nwait 2.5" : "# this month", StringComparison.Ordinal)
            .Replace("DateMarkerCATAPULT", "DateMarker" + day.Day, StringComparison.Ordinal)
            .Replace("RIGHT_ANSWER", Escaped(first), StringComparison.Ordinal)
            .Replace("SECOND_RIGHT", Escaped(second), StringComparison.Ordinal);

        var dir = Directory.CreateTempSubdirectory("zindle-catapult-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string scriptFile = Path.Combine(dir.FullName, "catapult.txt");
            File.WriteAllText(scriptFile, script);
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            GameProcess.WriteSettings(solution!, settings, port: 0);
            string events = Path.Combine(dir.FullName, "events.jsonl");
            string stats = Path.Combine(dir.FullName, "stats.json");
            var (exit, log) = GameProcess.Run(
                [.. GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), scriptFile, shots, events), "--stats", stats],
                xvfb, TimeSpan.FromSeconds(240));

            bool lost = GameProcess.XvfbLostTheExitCode(exit, log);
            var all = GameProcess.ReadEvents(events);
            Assert.True(exit == 0 || lost, $"exit {exit}: {log}");
            Assert.DoesNotContain(all, e => e.TryGetProperty("kind", out var k) && k.GetString() == "step" && !e.GetProperty("ok").GetBoolean());
            var scenes = all.Where(e => e.TryGetProperty("kind", out var k) && k.GetString() == "scene" && e.TryGetProperty("name", out _))
                .Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Equal(3, scenes.Count(s => s == "Catapult"));
            Assert.Equal("QuestionsForTablet", scenes[^1]);
            foreach (var name in new[] { "cat-02-aim.png", "cat-05-fireworks.png", "cat-06-correct.png", "cat-07-keyboard-pull.png", "cat-13-incorrect.png", "cat-15-times-up.png" })
                Assert.True(new FileInfo(Path.Combine(shots, name)).Length > 50_000, name + ": a drawn screen");

            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            var catapult = doc.RootElement.GetProperty("scenes").GetProperty("Catapult");
            double median = catapult.GetProperty("median").GetDouble();
            double max = catapult.GetProperty("max").GetDouble();
            double open = catapult.GetProperty("openMs").GetDouble();
            output.WriteLine($"Catapult in the window: {catapult.GetProperty("count").GetInt32()} frames, median {median:F2} ms, p95 {catapult.GetProperty("p95").GetDouble():F2} ms, "
                + $"max {max:F1} ms; tap to first frame {open:F1} ms at worst");
            // Twice the aims (8 ms median, 100 ms at worst, 150 ms to open) for a machine that other builds share.
            Assert.InRange(median, 0, 16);
            Assert.InRange(max, 0, 200);
            Assert.InRange(open, 0, 300);
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The catapult's own day (three unplayed catapult questions) and the right answers of its first two.</summary>
    private (DateTime Day, string First, string Second) CatapultDay()
    {
        using var h = new GameSceneHarness(workspace);
        var round = h.FetchRounds().Last(r => r.questions is { Count: 3 } qs
            && qs.All(q => q.zindleQuestionType == ZindleQuestionType.Catapult && q.formatIsValid && !q.hasLastScore));
        var qs = round.questions!;
        return (round.publishedDateTime, qs[0].GetCorrectAnswersString(), qs[1].GetCorrectAnswersString());
    }

    private static string Escaped(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
