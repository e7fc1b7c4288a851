using System.Text.Json;
using Zindle.Records;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Window;

namespace Zindle.Tests.Games.PennyPusher;

/// <summary>
/// The penny pusher tour in the real executable (Xvfb when there is no display) on its embedded
/// demo workspace: one question right, one wrong with its instant prize, one out of time, from the
/// calendar. The day and the answers come from the same seed, read from a test workspace of this date.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class PennyPusherWindowTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_tour_plays_right_wrong_with_a_prize_and_time_up_at_frame_rate_and_the_day_ends_on_its_results()
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();

        var (published, questions) = GameDay();
        bool lastMonth = published.Month != DateTime.Today.Month;
        string script = File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "pennypusher-tour.txt"))
            .Replace("# game-day-month", lastMonth ? "tap #previousMonthButton\nwait 2.5" : "# this month", StringComparison.Ordinal)
            .Replace("DateMarkerGAMEDAY", "DateMarker" + published.Day, StringComparison.Ordinal);
        for (int n = 1; n <= 3; n++)
        {
            script = script.Replace("RIGHT_" + n, Quoted(questions[n - 1], right: true), StringComparison.Ordinal)
                .Replace("WRONG_" + n, Quoted(questions[n - 1], right: false), StringComparison.Ordinal);
        }

        var dir = Directory.CreateTempSubdirectory("zindle-pennypusher-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string scriptFile = Path.Combine(dir.FullName, "tour.txt");
            File.WriteAllText(scriptFile, script);
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            GameProcess.WriteSettings(solution!, settings, port: 0);
            // The figures stay with the screenshots when those are kept.
            string events = Path.Combine(dir.FullName, "events.jsonl"), stats = Path.Combine(shots, "pennypusher-stats.json");
            var (exit, output) = GameProcess.Run([.. GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), scriptFile, shots, events), "--stats", stats],
                xvfb, TimeSpan.FromSeconds(300));

            Assert.True(exit == 0, $"exit {exit}: {output}");
            var scenes = GameProcess.ReadEvents(events)
                .Where(e => e.TryGetProperty("kind", out var k) && k.GetString() == "scene" && e.TryGetProperty("name", out _))
                .Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Equal(3, scenes.Count(s => s == "PennyPusher"));
            foreach (var name in new[] { "pp-02-answers.png", "pp-03-drop.png", "pp-04-push.png", "pp-05-shower.png", "pp-06-correct.png",
                         "pp-08-prize-drops.png", "pp-09-incorrect.png", "pp-10-prize.png", "pp-12-times-up.png", "pp-13-day-results.png" })
                Assert.True(new FileInfo(Path.Combine(shots, name)).Length > 50_000, name + ": a drawn screen");

            // Twice the aims (8 ms median, 100 ms worst frame after the first, 150 ms from the tap), as the suite shares the machine.
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            var game = doc.RootElement.GetProperty("scenes").GetProperty("PennyPusher");
            Assert.InRange(game.GetProperty("median").GetDouble(), 0, 16);
            Assert.InRange(game.GetProperty("max").GetDouble(), 0, 200);
            Assert.InRange(game.GetProperty("openMs").GetDouble(), 0, 300);
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The seed's penny pusher day: three questions of the game that the demo member has not played.</summary>
    private (DateTime Published, List<Question> Questions) GameDay()
    {
        using var h = PennyPusherPlay.Harness(workspace);
        var (round, questions) = PennyPusherPlay.GameDay(h);
        foreach (var q in questions)
        {
            var texts = q.answers!.Select(a => a.body!).Append(q.body!).ToList();
            // tap-text matches parts of texts: no answer may be found inside another text on screen.
            foreach (var a in q.answers!)
                Assert.Single(texts, t => t.Contains(a.body!, StringComparison.Ordinal));
        }
        return (round.publishedDateTime, questions);
    }

    private static string Quoted(Question q, bool right) =>
        "\"" + q.answers!.First(a => a.correct == right).body!.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
