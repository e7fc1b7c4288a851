using System.Text.Json;
using Xunit.Abstractions;
using Zindle.Records;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Window;

namespace Zindle.Tests.Games.Shootout;

/// <summary>
/// The shootout tour in the real executable (Xvfb when there is no display) on its embedded demo
/// workspace: a goal by mouse, a save by keyboard, a time-up, with their screens and frame times.
/// The day and the answers come from the same seed, read from a test workspace of this date.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ShootoutWindowTests(GamesWorkspaceFixture workspace, ITestOutputHelper output) : IClassFixture<GamesWorkspaceFixture>
{
    /// <summary>The aims, doubled for a machine shared with the rest of the suite.</summary>
    private const double MedianLimitMs = 16, MaxLimitMs = 200, OpenLimitMs = 300;

    [SkippableFact]
    public void The_shootout_tour_scores_by_swipe_misses_by_keyboard_and_runs_out_of_time()
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();

        var (day, right, wrong) = ShootoutDay();
        bool lastMonth = day.Month != DateTime.Today.Month;
        string script = File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "shootout-tour.txt"))
            .Replace("# shootout-day-month", lastMonth ? "tap #previousMonthButton\nwait 2.5" : "# this month", StringComparison.Ordinal)
            .Replace("DateMarkerSHOOTOUTDAY", "DateMarker" + day.Day, StringComparison.Ordinal)
            .Replace("RIGHT_ANSWER", Escaped(right), StringComparison.Ordinal)
            .Replace("WRONG_ANSWER", Escaped(wrong), StringComparison.Ordinal);

        var dir = Directory.CreateTempSubdirectory("zindle-shootout-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string scriptFile = Path.Combine(dir.FullName, "shootout.txt");
            File.WriteAllText(scriptFile, script);
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            GameProcess.WriteSettings(solution!, settings, port: 0);
            string events = Path.Combine(dir.FullName, "events.jsonl"), stats = Path.Combine(dir.FullName, "stats.json");
            var (exit, log) = GameProcess.Run([.. GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), scriptFile, shots, events), "--stats", stats],
                xvfb, TimeSpan.FromSeconds(240));
            Assert.True(exit == 0, $"exit {exit}: {log}");

            var lines = GameProcess.ReadEvents(events);
            var scenes = lines.Where(e => e.GetProperty("kind").GetString() == "scene").Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Equal(3, scenes.Count(s => s == "Shootout"));
            Assert.Equal("QuestionsForTablet", scenes[^1]);
            foreach (var name in new[] { "shootout-03-aimed.png", "shootout-04-flight.png", "shootout-05-goal.png", "shootout-06-correct.png",
                         "shootout-07-keyboard-aimed.png", "shootout-09-save.png", "shootout-10-incorrect.png", "shootout-12-times-up.png" })
                Assert.True(new FileInfo(Path.Combine(shots, name)).Length > 50_000, name + ": a drawn screen");

            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            var game = doc.RootElement.GetProperty("scenes").GetProperty("Shootout");
            double median = game.GetProperty("median").GetDouble(), max = game.GetProperty("max").GetDouble(), open = game.GetProperty("openMs").GetDouble();
            output.WriteLine($"Shootout in the window: {game.GetProperty("count").GetInt32()} frames, median {median:F2} ms, p95 {game.GetProperty("p95").GetDouble():F2} ms, "
                + $"max {max:F1} ms; tap to the first frame {open:F1} ms at worst");
            Assert.InRange(median, 0, MedianLimitMs);
            Assert.InRange(max, 0, MaxLimitMs);
            Assert.InRange(open, 0, OpenLimitMs);
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The shootout day's date, the right answer of its first question and a wrong answer of its second.</summary>
    private (DateTime Day, string Right, string Wrong) ShootoutDay()
    {
        using var h = new GameSceneHarness(workspace);
        var round = h.FetchRounds().Single(r => r.questions is { Count: 3 } qs
            && qs.All(q => q.zindleQuestionType == ZindleQuestionType.Shootout && q.formatIsValid && !q.hasLastScore));
        var questions = round.questions!;
        return (round.publishedDateTime, questions[0].GetCorrectAnswersString(), questions[1].answers!.First(a => !a.correct).body!);
    }

    private static string Escaped(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);
}
