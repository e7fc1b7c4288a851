using System.Text.Json;
using Zindle.Records;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Window;

namespace Zindle.Tests.Games;

/// <summary>
/// The whack-a-mole tour in the real executable (Xvfb when there is no display) on its embedded
/// demo workspace: one question right, one wrong, one out of time, from the calendar. The day and
/// the answers come from the same seed, read from a test workspace of this date.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class WhackAMoleWindowTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_tour_plays_right_wrong_and_time_up_at_frame_rate_and_the_day_ends_on_its_results()
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();

        var (published, questions) = GameDay();
        bool lastMonth = published.Month != DateTime.Today.Month;
        string script = File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "whackamole-tour.txt"))
            .Replace("# game-day-month", lastMonth ? "tap #previousMonthButton\nwait 2.5" : "# this month", StringComparison.Ordinal)
            .Replace("DateMarkerGAMEDAY", "DateMarker" + published.Day, StringComparison.Ordinal);
        for (int n = 1; n <= 3; n++)
        {
            script = script.Replace("RIGHT_" + n, Quoted(questions[n - 1], right: true), StringComparison.Ordinal)
                .Replace("WRONG_" + n, Quoted(questions[n - 1], right: false), StringComparison.Ordinal);
        }

        var dir = Directory.CreateTempSubdirectory("zindle-whackamole-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string scriptFile = Path.Combine(dir.FullName, "tour.txt");
            File.WriteAllText(scriptFile, script);
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            GameProcess.WriteSettings(solution!, settings, port: 0);
            // The figures stay with the screenshots when those are kept.
            string events = Path.Combine(dir.FullName, "events.jsonl"), stats = Path.Combine(shots, "whackamole-stats.json");
            var (exit, output) = GameProcess.Run([.. GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), scriptFile, shots, events), "--stats", stats],
                xvfb, TimeSpan.FromSeconds(300));

            Assert.True(exit == 0, $"exit {exit}: {output}");
            var scenes = GameProcess.ReadEvents(events)
                .Where(e => e.TryGetProperty("kind", out var k) && k.GetString() == "scene" && e.TryGetProperty("name", out _))
                .Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Equal(3, scenes.Count(s => s == "WhackAMole"));
            foreach (var name in new[] { "wam-02-instructions.png", "wam-04-pair1.png", "wam-05-hit.png", "wam-08-correct.png", "wam-09-incorrect.png", "wam-11-times-up.png", "wam-12-day-results.png" })
                Assert.True(new FileInfo(Path.Combine(shots, name)).Length > 50_000, name + ": a drawn screen");

            // Twice the aims (8 ms median, 100 ms worst frame after the first, 150 ms from the tap), as the suite shares the machine.
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            var game = doc.RootElement.GetProperty("scenes").GetProperty("WhackAMole");
            Assert.InRange(game.GetProperty("median").GetDouble(), 0, 16);
            Assert.InRange(game.GetProperty("max").GetDouble(), 0, 200);
            Assert.InRange(game.GetProperty("openMs").GetDouble(), 0, 300);
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The seed's whack-a-mole day: three questions of the game that the demo member has not played.</summary>
    private (DateTime Published, List<Question> Questions) GameDay()
    {
        using var h = new GameSceneHarness(workspace);
        var round = h.FetchRounds().Single(r => r.questions is { Count: 3 } qs
            && qs.All(q => q.zindleQuestionType == ZindleQuestionType.WhackAMole && q.formatIsValid && !q.hasLastScore));
        foreach (var q in round.questions!)
        {
            var texts = q.answers!.Select(a => a.body!).Append(q.body!).ToList();
            // tap-text matches parts of texts: no answer may be found inside another text on screen.
            foreach (var a in q.answers!)
                Assert.Single(texts, t => t.Contains(a.body!, StringComparison.Ordinal));
        }
        return (round.publishedDateTime, round.questions!);
    }

    private static string Quoted(Question q, bool right) =>
        string.Join(" ", q.answers!.Where(a => a.correct == right).Select(a => "\"" + a.body!.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\""));
}
