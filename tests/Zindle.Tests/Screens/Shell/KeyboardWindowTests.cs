using Zindle.Tests.Window;

namespace Zindle.Tests.Screens.Shell;

/// <summary>
/// The real executable in a window (Xvfb when there is no display) played with the keyboard alone:
/// sign in, the calendar, a question and the menu, with the focus checked at each step and the
/// screenshots kept.
/// </summary>
public sealed class KeyboardWindowTests
{
    [SkippableFact]
    public void The_keyboard_tour_plays_a_question_without_the_mouse()
    {
        bool xvfb = GameProcess.RequireDisplay();
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");

        var dir = Directory.CreateTempSubdirectory("zindle-keyboard-window-");
        string shots = GameProcess.ShotsDir(dir.FullName);
        try
        {
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            GameProcess.WriteSettings(solution!, settings, GameProcess.FreePort());
            string tour = Path.Combine(dir.FullName, "tour.txt");
            File.WriteAllText(tour, TourFor(DateTime.Now, File.ReadAllText(Path.Combine(solution!, "tests", "scripts", "keyboard-tour.txt"))));
            string events = Path.Combine(dir.FullName, "tour.jsonl");
            GameProcess.RunOk(GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), tour, shots, events), xvfb, TimeSpan.FromSeconds(150));

            var steps = GameProcess.ReadEvents(events).Where(e => e.GetProperty("kind").GetString() == "step").Select(e => e.GetProperty("step").GetString()!).ToList();
            Assert.True(steps.Count > 30, string.Join("\n", steps));
            Assert.DoesNotContain(steps, s => s.StartsWith("tap", StringComparison.Ordinal) || s.StartsWith("drag", StringComparison.Ordinal));
            foreach (var name in new[] { "keyboard-01-login.png", "keyboard-03-calendar.png", "keyboard-04-day.png", "keyboard-06-result.png", "keyboard-07-menu.png" })
            {
                var img = GameProcess.LoadPng(Path.Combine(shots, name));
                Assert.Equal(1280, img.Width);
                Assert.True(GameProcess.DistinctColours(img) > 2000, $"{name}: a drawn screen, not a blank window");
            }
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The tour for the demo workspace seeded today: on a Sunday the 1st the latest round is last month's.</summary>
    public static string TourFor(DateTime now, string template)
    {
        var today = now.Date;
        var latest = today;
        while (latest.DayOfWeek == DayOfWeek.Sunday) latest = latest.AddDays(-1);
        return template.Replace("# latest-round-month", latest.Month != today.Month ? "wait 2.5\nkey Tab\nkey Enter\nwait 2.5" : "");
    }
}
