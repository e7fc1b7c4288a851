using Zindle.Records;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Window;

namespace Zindle.Tests.Games;

/// <summary>
/// The slice tour in the real executable (Xvfb when there is no display) on its embedded demo
/// workspace. The day, the question button and the right answer come from the same seed, read
/// from a test workspace of this date.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class SliceWindowTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    [SkippableFact]
    public void The_slice_tour_plays_a_day_s_question_right_and_the_calendar_shows_it()
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();

        var (day, button, answer) = OpenQuestion();
        string script = File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "slice-tour.txt"))
            .Replace("DateMarkerOPEN", "DateMarker" + day, StringComparison.Ordinal)
            .Replace("QUESTION_BUTTON", button, StringComparison.Ordinal)
            .Replace("RIGHT_ANSWER", answer, StringComparison.Ordinal);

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
                xvfb, TimeSpan.FromSeconds(150));

            Assert.True(exit == 0, $"exit {exit}: {output}");
            var scenes = GameProcess.ReadEvents(events)
                .Where(e => e.TryGetProperty("kind", out var k) && k.GetString() == "scene" && e.TryGetProperty("name", out _))
                .Select(e => e.GetProperty("name").GetString()).ToList();
            Assert.Contains("MCQ", scenes);
            Assert.Equal("QuestionsForTablet", scenes[^1]);
            foreach (var name in new[] { "slice-04-question.png", "slice-06-correct.png", "slice-07-stars.png" })
                Assert.True(new FileInfo(Path.Combine(shots, name)).Length > 50_000, name + ": a drawn screen");
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The latest day of this month with an open three-answer standard question: its day, button and right answer.</summary>
    private (int Day, string Button, string Answer) OpenQuestion()
    {
        using var h = new GameSceneHarness(workspace);
        foreach (var round in h.FetchRounds().Where(r => r.wasPublishedThisMonth && !r.hasBeenCompleted).OrderByDescending(r => r.publishedDateTime))
        {
            var questions = round.questions ?? [];
            for (int i = 0; i < questions.Count; i++)
            {
                var q = questions[i];
                if (q.zindleQuestionType == ZindleQuestionType.Standard && q.formatIsValid && !q.hasLastScore && q.GetCorrectAnswers().Count == 1)
                    return (round.publishedDateTime.Day, "question" + (i + 1), q.GetCorrectAnswersString());
            }
        }
        throw new InvalidOperationException("The demo seed has no open multiple-choice question this month.");
    }
}
