/*
 * Plays two scripts against the real executable, one that signs in and one that only starts again,
 * and judges them by the event file each run writes and by the screenshots. Both runs share the
 * settings file, port and data folder, which is what lets the second find the first one's user.
 * Play starts the process, waits for it and sorts its events into the logs, scenes and requests
 * that the test compares.
 */
using Zindle.Tests.Window;

namespace Zindle.Tests.Screens.Account;

/// <summary>
/// The real executable in a window (Xvfb when there is no display) with the embedded workspace:
/// the login tour, then a second start that resumes the user. Screenshots are checked and kept.
/// </summary>
public sealed class LoginWindowTests
{
    [SkippableFact]
    public void The_login_tour_signs_in_and_a_second_start_resumes()
    {
        string? solution = GameProcess.SolutionDir();
        // Must come before the paths below, which rely on the solution folder being present.
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();

        var dir = Directory.CreateTempSubdirectory("zindle-login-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            // A port of its own, the same for both runs, so the stored workspace address stays valid.
            int port = GameProcess.FreePort();
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            GameProcess.WriteSettings(solution!, settings, port);
            string data = Path.Combine(dir.FullName, "data");

            var first = Play(xvfb, Path.Combine(solution!, "tests", "scripts", "login-tour.txt"), settings, data, shots, Path.Combine(dir.FullName, "first.jsonl"));
            Assert.Equal(["Login", "Profile"], first.Scenes);
            Assert.Contains(first.Logs, l => l.Contains("demo_all", StringComparison.Ordinal));

            var second = Play(xvfb, Path.Combine(solution!, "tests", "scripts", "login-resume.txt"), settings, data, shots, Path.Combine(dir.FullName, "second.jsonl"));
            // Resumed without a sign-in: straight from Login to Profile, no credentials sent.
            Assert.Equal(["Login", "Profile"], second.Scenes);
            Assert.Equal("GET /api/user", second.Requests.FirstOrDefault());
            // A log line naming the embedded workspace must carry the shared port. With port 5000
            // it has to contain ":5000/"; the closing slash keeps 50001 from matching.
            Assert.DoesNotContain(second.Logs, l => l.Contains("Embedded workspace", StringComparison.Ordinal) && !l.Contains($":{port}/", StringComparison.Ordinal));

            foreach (var name in new[] { "login-01-account-entry.png", "login-02-form.png", "login-03-reminder.png", "login-04-alert.png", "login-05-signed-in.png", "login-07-resumed.png" })
            {
                var img = GameProcess.LoadPng(Path.Combine(shots, name));
                Assert.Equal(1280, img.Width);
                // A blank window has very few colours, so more than 2000 distinct ones means that
                // a screen was really drawn.
                Assert.True(GameProcess.DistinctColours(img) > 2000, $"{name}: a drawn screen, not a blank window");
            }
        }
        finally
        {
            // A file that cannot be deleted yet must not hide the result of the test itself.
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// What one run reported, each list in the order of the event file, so scenes can be compared
    /// as a sequence.
    /// </summary>
    private sealed record Run(List<string> Logs, List<string> Scenes, List<string> Requests);

    /// <summary>
    /// Allows the process 120 seconds. Each call is given its own events file, so the lists hold
    /// one run only.
    /// </summary>
    private static Run Play(bool xvfb, string script, string settings, string data, string shots, string events)
    {
        GameProcess.RunOk(GameProcess.ScriptedRun(settings, data, script, shots, events), xvfb, TimeSpan.FromSeconds(120));
        var logs = new List<string>();
        var scenes = new List<string>();
        var requests = new List<string>();
        foreach (var e in GameProcess.ReadEvents(events))
        {
            // The kind is read from "kind", else from "event", else left empty. An event
            // {"event":"scene","name":"Login"} therefore adds Login to the scenes, while any event
            // with a "text" goes to the logs whatever its kind.
            string kind = e.TryGetProperty("kind", out var k) ? k.GetString() ?? "" : e.TryGetProperty("event", out var ev) ? ev.GetString() ?? "" : "";
            if (e.TryGetProperty("text", out var t)) logs.Add(t.GetString() ?? "");
            if (kind == "scene" && e.TryGetProperty("name", out var n)) scenes.Add(n.GetString() ?? "");
            // Joined as method and path, for example "GET /api/user". A request event lacking
            // either property throws and fails the test.
            if (kind == "request") requests.Add(e.GetProperty("method").GetString() + " " + e.GetProperty("path").GetString());
        }
        return new Run(logs, scenes, requests);
    }
}
