using System.Net;
using System.Net.Sockets;
using System.Text.Json;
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
        if (GameProcess.FindOnPath("xvfb-run") == null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "xvfb-run is missing, and on CI nothing may skip");
            Skip.If(true, "xvfb-run is not installed, so there is no display for the window test");
        }
        string? solution = SolutionDir();
        Assert.NotNull(solution);
        string settings = Path.Combine(dir.FullName, "zindle.settings.json");
        File.WriteAllText(settings, File.ReadAllText(Path.Combine(solution, "src", "Zindle", "zindle.settings.json"))
            .Replace("\"port\": 5443", $"\"port\": {FreePort()}", StringComparison.Ordinal));
        string shots = Environment.GetEnvironmentVariable("ZINDLE_SCREENSHOTS") ?? Path.Combine(dir.FullName, "shots");
        string events = Path.Combine(dir.FullName, "events.jsonl"), stats = Path.Combine(dir.FullName, "stats.json");
        var (exit, output) = GameProcess.Run(
            ["--settings", settings, "--data-dir", Path.Combine(dir.FullName, "data"), "--script", Path.Combine(solution, "tests", "scripts", "profile-tour.txt"),
             "--screenshots", shots, "--events", events, "--stats", stats, "--window", "1280x720"],
            underXvfb: string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), TimeSpan.FromSeconds(150));
        Assert.True(exit == 0, output);

        var logs = File.ReadAllLines(events).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "log").Select(e => e.GetProperty("text").GetString() ?? "").ToList();
        // Signed out: the next Login start opens the workspace's sign-out page once.
        Assert.Single(logs, l => l.StartsWith("Opening https://demo.localhost", StringComparison.Ordinal));
        foreach (var shot in new[] { "profile-01-home.png", "profile-02-menu.png", "profile-04-privacy.png", "profile-06-december.png" })
            Assert.True(new FileInfo(Path.Combine(shots, shot)).Length > 20_000, shot + " is missing or blank");

        using var doc = JsonDocument.Parse(File.ReadAllText(stats));
        double median = doc.RootElement.GetProperty("scenes").GetProperty("Profile").GetProperty("median").GetDouble();
        Assert.True(median < FrameBudgetMs, $"Profile's median frame took {median} ms");
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static string? SolutionDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zindle.sln"))) return d.FullName;
        return null;
    }
}
