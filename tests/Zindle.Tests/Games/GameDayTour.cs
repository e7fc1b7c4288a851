using System.Text.Json;
using System.Text.RegularExpressions;
using Zindle.Records;
using Zindle.Tests.Support;
using Zindle.Tests.Window;

namespace Zindle.Tests.Games;

/// <summary>
/// A game's tour in the real executable (Xvfb when there is no display) on its embedded demo
/// workspace: its script plays the three questions of the game's own day from the calendar. The
/// day and the answers come from the same seed, read from a test workspace of the test day, and are
/// put into the script in place of GAMEDAY, RIGHT_n and WRONG_n; the lines "# game-day-month" become
/// a switch to last month when the day is last month's, and the lines "# open-game-day" the keys
/// that walk the calendar's line back to the day (which may lie out of view) and open it.
/// </summary>
internal static class GameDayTour
{
    /// <summary>
    /// Plays the tour, checks that the game's scene opened three times and that the named screenshots
    /// show drawn screens, and holds the game to twice the aims (8 ms median, 100 ms worst frame after
    /// the first, 150 ms from the tap), as the suite shares the machine.
    /// </summary>
    public static void Play(GamesWorkspaceFixture workspace, string tour, string scene, ZindleQuestionType type, IEnumerable<string> screenshots)
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();

        var (published, questions, later) = GameDay(workspace, type);
        bool lastMonth = published.Month != TestDay.Date.Month;
        string script = File.ReadAllText(Path.Combine(solution!, "tests", "scripts", tour));
        // Whole lines only: the tour's comments may name the placeholders.
        script = Regex.Replace(script, "^# game-day-month$", lastMonth ? "tap #previousMonthButton\nwait 2.5" : "# this month", RegexOptions.Multiline);
        script = Regex.Replace(script, "^# open-game-day$", string.Join("\n", Enumerable.Repeat("key Left", later).Append("key Enter")), RegexOptions.Multiline)
            .Replace("DateMarkerGAMEDAY", "DateMarker" + published.Day, StringComparison.Ordinal);
        for (int n = 1; n <= 3; n++)
        {
            script = script.Replace("RIGHT_" + n, Quoted(questions[n - 1], right: true), StringComparison.Ordinal)
                .Replace("WRONG_" + n, Quoted(questions[n - 1], right: false), StringComparison.Ordinal);
        }

        var dir = Directory.CreateTempSubdirectory("zindle-" + scene.ToLowerInvariant() + "-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string scriptFile = Path.Combine(dir.FullName, "tour.txt");
            File.WriteAllText(scriptFile, script);
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            GameProcess.WriteSettings(solution!, settings, port: 0);
            // The figures stay with the screenshots when those are kept.
            string events = Path.Combine(dir.FullName, "events.jsonl"), stats = Path.Combine(shots, scene.ToLowerInvariant() + "-stats.json");
            var (exit, output) = GameProcess.Run([.. GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), scriptFile, shots, events), "--stats", stats],
                xvfb, TimeSpan.FromSeconds(300));

            Assert.True(exit == 0, $"exit {exit}: {output}");
            var scenes = GameProcess.ReadEvents(events)
                .Where(e => e.TryGetProperty("kind", out var k) && k.GetString() == "scene" && e.TryGetProperty("name", out _))
                .Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Equal(3, scenes.Count(s => s == scene));
            foreach (var name in screenshots)
                Assert.True(new FileInfo(Path.Combine(shots, name)).Length > 50_000, name + ": a drawn screen");

            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            var game = doc.RootElement.GetProperty("scenes").GetProperty(scene);
            Assert.InRange(game.GetProperty("median").GetDouble(), 0, 16);
            Assert.InRange(game.GetProperty("max").GetDouble(), 0, 200);
            Assert.InRange(game.GetProperty("openMs").GetDouble(), 0, 300);
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The seed's day of the game (three of its questions that the demo member has not played), and
    /// how many days with a round come after it in its month: the keyboard starts on the last of them.
    /// </summary>
    private static (DateTime Published, List<Question> Questions, int Later) GameDay(GamesWorkspaceFixture workspace, ZindleQuestionType type)
    {
        using var h = new GameSceneHarness(workspace);
        var rounds = h.FetchRounds();
        var round = rounds.Single(r => r.questions is { Count: 3 } qs
            && qs.All(q => q.zindleQuestionType == type && q.formatIsValid && !q.hasLastScore));
        var day = round.publishedDateTime.Date;
        int later = rounds.Select(r => r.publishedDateTime.Date).Where(d => d > day && d.Month == day.Month && d.Year == day.Year).Distinct().Count();
        foreach (var q in round.questions!)
        {
            var texts = q.answers!.Select(a => a.body!).Append(q.body!).ToList();
            // tap-text matches parts of texts: no answer may be found inside another text on screen.
            foreach (var a in q.answers!)
                Assert.Single(texts, t => t.Contains(a.body!, StringComparison.Ordinal));
        }
        return (round.publishedDateTime, round.questions!, later);
    }

    private static string Quoted(Question q, bool right) =>
        string.Join(" ", q.answers!.Where(a => a.correct == right).Select(a => "\"" + a.body!.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\""));
}
