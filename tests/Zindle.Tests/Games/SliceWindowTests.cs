using Zindle.Tests.Server.Support;
using Zindle.Tests.Window;

namespace Zindle.Tests.Games;

/// <summary>
/// The slice tour in the real executable (Xvfb when there is no display) on its embedded demo
/// workspace. The day and the answers to tap come from the same seed, read
/// from a test workspace of this date.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class SliceWindowTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_slice_tour_plays_right_next_wrong_and_time_up_and_the_calendar_shows_each()
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();

        string script = DemoQuestions.Latest(workspace).FillIn(File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "slice-tour.txt")));

        var dir = Directory.CreateTempSubdirectory("zindle-slice-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string scriptFile = Path.Combine(dir.FullName, "slice.txt");
            File.WriteAllText(scriptFile, script);
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            // Port 0: the embedded workspace takes a free port.
            GameProcess.WriteSettings(solution!, settings, port: 0);
            string events = Path.Combine(dir.FullName, "events.jsonl");
            var (exit, output) = GameProcess.Run(GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), scriptFile, shots, events),
                xvfb, TimeSpan.FromSeconds(240));

            Assert.True(exit == 0, $"exit {exit}: {output}");
            var scenes = GameProcess.ReadEvents(events)
                .Where(e => e.TryGetProperty("kind", out var k) && k.GetString() == "scene" && e.TryGetProperty("name", out _))
                .Select(e => e.GetProperty("name").GetString()).ToList();
            // Right, then the next question straight from its result, then time up for the second member.
            Assert.Equal(3, scenes.Count(s => s == "MCQ"));
            Assert.Equal(["MCQ", "MCQ", "QuestionsForTablet"], scenes.SkipWhile(s => s != "MCQ").Take(3));
            Assert.Equal("QuestionsForTablet", scenes[^1]);
            foreach (var name in new[] { "slice-04-question.png", "slice-06-correct.png", "slice-08-incorrect.png", "slice-10-day-results.png", "slice-12-times-up.png", "slice-13-player-stars.png" })
                Assert.True(new FileInfo(Path.Combine(shots, name)).Length > 50_000, name + ": a drawn screen");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }
}
