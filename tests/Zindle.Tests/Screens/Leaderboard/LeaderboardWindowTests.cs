using System.Text.Json;
using Zindle.Tests.Window;

namespace Zindle.Tests.Screens.Leaderboard;

/// <summary>
/// The real executable in a window (Xvfb when there is no display) with the embedded workspace: the
/// leaderboard tour in June and in December, its screenshots checked and its frame times measured
/// while a hundred rows with pictures scroll.
/// </summary>
public sealed class LeaderboardWindowTests
{
    [SkippableFact]
    public void Leaderboard_tour_in_the_window_in_june_and_in_december()
    {
        bool xvfb = GameProcess.RequireDisplay();
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");

        var dir = Directory.CreateTempSubdirectory("zindle-leaderboard-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            GameProcess.WriteSettings(solution!, settings, GameProcess.FreePort());
            string stats = Path.Combine(dir.FullName, "stats.json");
            string events = Path.Combine(dir.FullName, "tour.jsonl");
            string script = Path.Combine(solution!, "tests", "scripts", "leaderboard-tour.txt");
            GameProcess.RunOk([.. GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), script, shots, events), "--stats", stats],
                xvfb, TimeSpan.FromSeconds(150));

            foreach (var name in new[]
                     {
                         "leaderboard-01-my-store.png", "leaderboard-02-estate-all-time.png", "leaderboard-03-scrolled.png", "leaderboard-04-regions.png",
                         "leaderboard-05-region.png", "leaderboard-06-vault.png", "leaderboard-07-december-store.png", "leaderboard-08-december-scrolled.png",
                     })
            {
                var img = GameProcess.LoadPng(Path.Combine(shots, name));
                Assert.Equal(1280, img.Width);
                Assert.True(GameProcess.DistinctColours(img) > 2000, $"{name}: a drawn screen, not a blank window");
            }

            // One ranking for the opening and one for each change of filter, every one answered.
            var asked = GameProcess.ReadEvents(events)
                .Where(e => e.TryGetProperty("path", out var p) && p.GetString()?.EndsWith("leaderboardv2", StringComparison.Ordinal) == true)
                .Select(e => e.GetProperty("status").GetInt32()).ToList();
            Assert.True(asked.Count >= 11, $"{asked.Count} rankings asked for");
            Assert.All(asked, status => Assert.Equal(200, status));

            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            var board = doc.RootElement.GetProperty("scenes").GetProperty("Leaderboard");
            double median = board.GetProperty("median").GetDouble(), max = board.GetProperty("max").GetDouble();
            Console.WriteLine($"Leaderboard tour in the window: median frame {median:0.0} ms, longest {max:0.0} ms over {board.GetProperty("count").GetInt32()} frames");
            // Twice the aims (8 ms median, 100 ms longest), for a machine shared with other builds.
            Assert.True(median < 2 * 8, $"median frame {median:0.0} ms");
            Assert.True(max < 2 * 100, $"longest frame {max:0.0} ms");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
