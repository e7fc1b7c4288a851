using System.Text.Json;
using Zindle.Records;
using Zindle.Tests.Window;

namespace Zindle.Tests.Games;

/// <summary>
/// A game's window tour: its script from tests/scripts with the seed's day of that game and its
/// answers put in, played in the real executable (Xvfb when there is no display) on the embedded
/// demo workspace, then its scenes, screenshots and frame figures checked.
/// </summary>
internal static class GameWindowTour
{
    /// <summary>
    /// Plays the tour. The script's "# game-day-month" lines become a switch to last month when the
    /// day is last month's, GAMEDAY its day of the month, RIGHT_n and WRONG_n the answers of question
    /// n as <paramref name="quoted"/> writes them.
    /// </summary>
    public static void Play(string scriptName, string scene, Func<(DateTime Published, List<Question> Questions)> gameDay,
        Func<Question, bool, string> quoted, IEnumerable<string> drawnShots)
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();

        var (published, questions) = gameDay();
        bool lastMonth = published.Month != DateTime.Today.Month;
        string script = File.ReadAllText(Path.Combine(solution!, "tests", "scripts", scriptName))
            .Replace("# game-day-month", lastMonth ? "tap #previousMonthButton\nwait 2.5" : "# this month", StringComparison.Ordinal)
            .Replace("DateMarkerGAMEDAY", "DateMarker" + published.Day, StringComparison.Ordinal);
        for (int n = 1; n <= questions.Count; n++)
        {
            script = script.Replace("RIGHT_" + n, quoted(questions[n - 1], true), StringComparison.Ordinal)
                .Replace("WRONG_" + n, quoted(questions[n - 1], false), StringComparison.Ordinal);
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
            Assert.Equal(questions.Count, scenes.Count(s => s == scene));
            foreach (var name in drawnShots)
                Assert.True(new FileInfo(Path.Combine(shots, name)).Length > 50_000, name + ": a drawn screen");

            // Twice the aims (8 ms median, 100 ms worst frame after the first, 150 ms from the tap), as the suite shares the machine.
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

    /// <summary>Every answer of the questions, and none found inside another text of its question (tap-text matches parts of texts).</summary>
    public static void AssertAnswersTapApart(IEnumerable<Question> questions)
    {
        foreach (var q in questions)
        {
            var texts = q.answers!.Select(a => a.body!).Append(q.body!).ToList();
            foreach (var a in q.answers!)
                Assert.Single(texts, t => t.Contains(a.body!, StringComparison.Ordinal));
        }
    }

    /// <summary>An answer's text as a script quotes it.</summary>
    public static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
