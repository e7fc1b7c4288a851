using Zindle.Tests.Window;

namespace Zindle.Tests.Screens.Profile;

/// <summary>
/// The real executable under Xvfb with the embedded workspace: the home-screen tour (sign-in, menu,
/// volume, privacy policy, sign-out, December) and the frame time with snow falling.
/// </summary>
public sealed class ProfileWindowTests : IDisposable
{
    /// <summary>A 60 Hz frame, doubled for a busy machine.</summary>
    private const double FrameBudgetMs = 2 * 16.7;

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zindle-profile-window-");

    public void Dispose()
    {
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Home_screen_tour_reaches_profile_uses_the_menu_signs_out_and_keeps_the_frame_budget_in_december()
    {
        GameProcess.SkipOrFail(GameProcess.FindOnPath("xvfb-run") == null, "xvfb-run is not installed, so there is no display for the window test");
        string? solution = GameProcess.SolutionDir();
        Assert.NotNull(solution);
        string settings = Path.Combine(dir.FullName, "zindle.settings.json");
        GameProcess.WriteSettings(solution, settings, GameProcess.FreePort());
        string shots = GameProcess.ShotsDir(dir.FullName);
        string events = Path.Combine(dir.FullName, "events.jsonl"), stats = Path.Combine(dir.FullName, "stats.json");
        var (exit, output) = GameProcess.Run(
            [.. GameProcess.ScriptedRun(settings, Path.Combine(dir.FullName, "data"), Path.Combine(solution, "tests", "scripts", "profile-tour.txt"), shots, events,
                new DateTime(2026, 6, 15)), "--stats", stats],
            underXvfb: !GameProcess.HasDisplay, TimeSpan.FromSeconds(150));
        Assert.True(exit == 0, output);

        var logs = GameProcess.ReadEvents(events)
            .Where(e => e.GetProperty("kind").GetString() == "log").Select(e => e.GetProperty("text").GetString() ?? "").ToList();
        // Signed out: the next Login start opens the workspace's sign-out page once.
        Assert.Single(logs, l => l.StartsWith("Opening https://demo.localhost", StringComparison.Ordinal));
        foreach (var shot in new[] { "profile-01-home.png", "profile-02-menu.png", "profile-04-privacy.png", "profile-06-december.png" })
            Assert.True(new FileInfo(Path.Combine(shots, shot)).Length > 20_000, shot + " is missing or blank");

        double median = GameProcess.MedianFrameMs(stats, "Profile");
        Assert.True(median < FrameBudgetMs, $"Profile's median frame took {median} ms");
    }
}
