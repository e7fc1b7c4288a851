using System.Diagnostics;
using System.Text.Json;
using Zindle.Records;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// The slice tour in the real executable (Xvfb when there is no display) on its embedded demo
/// workspace. The day, the question button and the right answer come from the same seed, read
/// from a test workspace of this date.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class SliceWindowTests(GamesWorkspaceFixture workspace) : IClassFixture<GamesWorkspaceFixture>
{
    private static bool OnCi => Environment.GetEnvironmentVariable("CI") == "true";

    [SkippableFact]
    public void The_slice_tour_plays_a_day_s_question_right_and_the_calendar_shows_it()
    {
        string? solution = SolutionDir();
        SkipOrFail(solution == null, "the solution folder was not found");
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfb = hasDisplay ? null : FindOnPath("xvfb-run");
        SkipOrFail(!hasDisplay && xvfb == null, "no display and no xvfb-run");

        var (day, button, answer) = OpenQuestion();
        string script = File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "slice-tour.txt"))
            .Replace("DateMarkerOPEN", "DateMarker" + day, StringComparison.Ordinal)
            .Replace("QUESTION_BUTTON", button, StringComparison.Ordinal)
            .Replace("RIGHT_ANSWER", answer, StringComparison.Ordinal);

        var dir = Directory.CreateTempSubdirectory("zindle-slice-window-");
        string shots = Environment.GetEnvironmentVariable("ZINDLE_SCREENSHOTS") ?? Path.Combine(dir.FullName, "shots");
        try
        {
            string scriptFile = Path.Combine(dir.FullName, "slice.txt");
            File.WriteAllText(scriptFile, script);
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            // Port 0: the embedded workspace takes a free port.
            File.WriteAllText(settings, File.ReadAllText(Path.Combine(solution!, "src", "Zindle", "zindle.settings.json"))
                .Replace("\"port\": 5443", "\"port\": 0", StringComparison.Ordinal));
            string events = Path.Combine(dir.FullName, "events.jsonl");
            var (exit, output) = Play(xvfb, scriptFile, settings, Path.Combine(dir.FullName, "data"), shots, events);

            Assert.True(exit == 0, $"exit {exit}: {output}");
            var scenes = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement)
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

    private static (int Exit, string Output) Play(string? xvfb, string script, string settings, string data, string shots, string events)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "Zindle.dll");
        string[] args = [game, "--settings", settings, "--data-dir", data, "--script", script, "--screenshots", shots, "--events", events, "--window", "1280x720"];
        var psi = xvfb != null ? new ProcessStartInfo(xvfb) : new ProcessStartInfo("dotnet");
        if (xvfb != null) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(150)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish the slice tour in 150 s");
        }
        return (process.ExitCode, stderr.Result + "\n" + stdout.Result);
    }

    private static void SkipOrFail(bool missing, string reason)
    {
        if (!missing) return;
        if (OnCi) Assert.Fail("Needed on CI: " + reason);
        Skip.If(true, reason);
    }

    private static string? SolutionDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zindle.sln"))) dir = dir.Parent;
        return dir?.FullName;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var p = Path.Combine(d, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
