using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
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
        var (published, questions, later) = GameDay(workspace, type);
        Run(tour, scene, screenshots, script =>
        {
            script = Regex.Replace(DayFilled(script, published), "^# open-game-day$",
                string.Join("\n", Enumerable.Repeat("key Left", later).Append("key Enter")), RegexOptions.Multiline);
            for (int n = 1; n <= 3; n++)
            {
                script = script.Replace("RIGHT_" + n, Quoted(questions[n - 1], right: true), StringComparison.Ordinal)
                    .Replace("WRONG_" + n, Quoted(questions[n - 1], right: false), StringComparison.Ordinal);
            }
            return script;
        });
    }

    /// <summary>The script with GAMEDAY as the day's marker and the lines "# game-day-month" as the switch to its month.</summary>
    public static string DayFilled(string script, DateTime published) =>
        // Whole lines only: the tour's comments may name the placeholders.
        Regex.Replace(script, "^# game-day-month$", published.Month != TestDay.Date.Month ? "tap #previousMonthButton\nwait 2.5" : "# this month", RegexOptions.Multiline)
            .Replace("DateMarkerGAMEDAY", "DateMarker" + published.Day, StringComparison.Ordinal);

    /// <summary>
    /// Runs the tour from tests/scripts as <paramref name="fill"/> completes it, with the checks of
    /// <see cref="Play"/>; <paramref name="exitOk"/> says which exit codes pass (0 unless given).
    /// Hands back the run's events for further checks.
    /// </summary>
    public static List<JsonElement> Run(string tour, string scene, IEnumerable<string> screenshots, Func<string, string> fill,
        ITestOutputHelper? output = null, Func<int, string, bool>? exitOk = null)
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();
        string script = fill(File.ReadAllText(Path.Combine(solution!, "tests", "scripts", tour)));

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
            var (exit, log) = GameProcess.Run([.. GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), scriptFile, shots, events), "--stats", stats],
                xvfb, TimeSpan.FromSeconds(300));

            Assert.True(exitOk?.Invoke(exit, log) ?? exit == 0, $"exit {exit}: {log}");
            var all = GameProcess.ReadEvents(events);
            Assert.Equal(3, Scenes(all).Count(s => s == scene));
            foreach (var name in screenshots)
                Assert.True(new FileInfo(Path.Combine(shots, name)).Length > 50_000, name + ": a drawn screen");

            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            var game = doc.RootElement.GetProperty("scenes").GetProperty(scene);
            double median = game.GetProperty("median").GetDouble(), max = game.GetProperty("max").GetDouble(), open = game.GetProperty("openMs").GetDouble();
            output?.WriteLine($"{scene} in the window: {game.GetProperty("count").GetInt32()} frames, median {median:F2} ms, p95 {game.GetProperty("p95").GetDouble():F2} ms, "
                + $"max {max:F1} ms; tap to the first frame {open:F1} ms at worst");
            Assert.InRange(median, 0, 16);
            Assert.InRange(max, 0, 200);
            Assert.InRange(open, 0, 300);
            return all;
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The scenes a run opened, in order.</summary>
    public static List<string?> Scenes(IEnumerable<JsonElement> events) =>
        events.Where(e => e.TryGetProperty("kind", out var k) && k.GetString() == "scene" && e.TryGetProperty("name", out _))
            .Select(e => e.GetProperty("name").GetString()).ToList();

    /// <summary>A text as a script quotes it.</summary>
    public static string Escaped(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal);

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
        string.Join(" ", q.answers!.Where(a => a.correct == right).Select(a => "\"" + Escaped(a.body!) + "\""));
}
