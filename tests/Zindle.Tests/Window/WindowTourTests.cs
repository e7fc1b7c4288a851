using System.Text.Json;
using StbImageSharp;

namespace Zindle.Tests.Window;

/// <summary>
/// Every built screen in the real executable at five window sizes, landscape and portrait, on the
/// embedded workspace: the window keeps its size, each screen is drawn whole, the day side bar and
/// the feedback panel keep their cards, nothing of a landscape screen is cut off in a tall window.
/// The 1280x720 run plays alone first; its statistics hold the start and frame aims.
/// </summary>
public sealed class WindowTourTests : IDisposable
{
    // Aims: the first frame within 1.5 s of the process starting, no frame over 100 ms after it;
    // doubled, as frame tests in the suite are, for a machine busy with other work.
    private const double FirstFrameAimMs = 2 * 1500;
    private const double FrameAimMs = 2 * 100;

    private static readonly string[] Shots =
    [
        "01-account-entry", "02-login-form", "03-login-alert", "04-profile", "05-menu", "06-calendar", "07-side-bar", "08-feedback",
        "09-game-instructions", "10-game-question", "11-game-result",
    ];

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zindle-window-tour-");

    public void Dispose()
    {
        try { dir.Delete(recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Every_built_screen_draws_whole_at_every_window_size_and_the_start_and_frames_keep_their_aims()
    {
        string? solution = GameProcess.SolutionDir();
        GameProcess.SkipOrFail(solution == null, "the solution folder was not found");
        bool xvfb = GameProcess.RequireDisplay();
        string tour = Path.Combine(solution!, "tests", "scripts", "window-tour.txt");

        var alone = Play(xvfb, tour, 1280, 720);
        var others = new[] { (800, 600), (1024, 768), (1920, 1080), (720, 1280) }
            .Select(size => Task.Run(() => Play(xvfb, tour, size.Item1, size.Item2))).ToArray();
        Task.WaitAll(others);

        foreach (var run in others.Select(t => t.Result).Prepend(alone)) CheckScreens(run);

        using var stats = JsonDocument.Parse(File.ReadAllText(alone.Stats));
        double first = stats.RootElement.GetProperty("firstFrameMs").GetDouble();
        Console.WriteLine($"Window tour 1280x720: first frame {first:0} ms after the process started");
        Assert.True(first <= FirstFrameAimMs, $"the first frame came {first:0} ms after the process started");
        foreach (var scene in new[] { "Login", "Profile", "QuestionsForTablet", "MCQ" })
        {
            double worst = stats.RootElement.GetProperty("scenes").GetProperty(scene).GetProperty("max").GetDouble();
            Console.WriteLine($"  {scene}: worst frame {worst:0.0} ms");
            Assert.True(worst <= FrameAimMs, $"{scene} had a frame of {worst:0} ms");
        }
    }

    private sealed record Run(int Width, int Height, string Shots, string Stats);

    private Run Play(bool xvfb, string tour, int width, int height)
    {
        var runDir = Directory.CreateDirectory(Path.Combine(dir.FullName, $"{width}x{height}")).FullName;
        string settings = Path.Combine(runDir, "zindle.settings.json");
        GameProcess.WriteSettings(GameProcess.SolutionDir()!, settings, GameProcess.FreePort());
        string shots = Path.Combine(GameProcess.ShotsDir(runDir), $"{width}x{height}");
        string stats = Path.Combine(runDir, "stats.json");
        var args = GameProcess.ScriptedRun(settings, Path.Combine(runDir, "data"), tour, shots, Path.Combine(runDir, "events.jsonl"), new DateTime(2026, 12, 16))
            .Select(a => a == "1280x720" ? $"{width}x{height}" : a);
        var (exit, output) = GameProcess.Run([.. args, "--stats", stats], xvfb, TimeSpan.FromSeconds(180), screen: "1920x1280x24");
        Assert.True(exit == 0, $"{width}x{height}: exit {exit}: {output}");
        return new Run(width, height, shots, stats);
    }

    private static void CheckScreens(Run run)
    {
        string size = $"{run.Width}x{run.Height}";
        foreach (var name in Shots)
        {
            var img = GameProcess.LoadPng(Path.Combine(run.Shots, name + ".png"));
            Assert.True((img.Width, img.Height) == (run.Width, run.Height), $"{size} {name}: the window became {img.Width}x{img.Height}");
            Assert.True(GameProcess.DistinctColours(img, step: 4) > 500, $"{size} {name}: a drawn screen, not a blank window");
        }

        // Nothing of the landscape screens is cut off, whatever the window's shape.
        var calendar = Rects(run, "07-side-bar");
        foreach (var node in new[] { "dateBoard", "previousMonthButton", "nextMonthButton", "legend", "NavigationBar", "daySideBar" })
            AssertInside(run, "calendar", node, calendar[node]);
        var profile = Rects(run, "04-profile");
        // With the demo's banner sponsor the statistics take their other panel.
        var statistics = profile.GetValueOrDefault("userStatsParent", profile.GetValueOrDefault("userStatsParentAlt"));
        Assert.True(statistics.W > 0, $"{size}: no statistics panel on the profile");
        AssertInside(run, "profile", "statistics", statistics);
        foreach (var node in new[] { "profilePictureButton", "buzzButton", "prizePot", "NavigationBar" })
            AssertInside(run, "profile", node, profile[node]);

        // The panels keep their cards: the side bar's cream below its last question, the feedback frame's plum edge.
        var sideBar = GameProcess.LoadPng(Path.Combine(run.Shots, "07-side-bar.png"));
        var bar = calendar["daySideBar"];
        for (float fx = 0.2f; fx <= 0.8f; fx += 0.1f)
            AssertColour(sideBar, bar.X + bar.W * fx, bar.Y + bar.H * (877f / 956f), (255, 253, 247), $"{size} side bar card");
        var feedback = GameProcess.LoadPng(Path.Combine(run.Shots, "08-feedback.png"));
        var panel = Rects(run, "08-feedback")["Panel"];
        for (float fy = 0.3f; fy <= 0.7f; fy += 0.1f)
            AssertColour(feedback, panel.X + panel.W * (11f / 1760f), panel.Y + panel.H * fy, (0x55, 0x0A, 0x3C), $"{size} feedback frame");
    }

    private readonly record struct Box(float X, float Y, float W, float H);

    /// <summary>The on-screen rectangles of a dump's nodes, by name (the first node of each name).</summary>
    private static Dictionary<string, Box> Rects(Run run, string dump)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Shots, dump + ".json")));
        var rects = new Dictionary<string, Box>();
        foreach (var node in doc.RootElement.GetProperty("nodes").EnumerateArray())
        {
            if (node.GetProperty("rect") is not { ValueKind: JsonValueKind.Object } r) continue;
            string name = node.GetProperty("path").GetString()!.Split('/')[^1];
            rects.TryAdd(name, new Box(r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle()));
        }
        return rects;
    }

    private static void AssertInside(Run run, string screen, string node, Box b) =>
        Assert.True(b.X >= -0.5f && b.Y >= -0.5f && b.X + b.W <= run.Width + 0.5f && b.Y + b.H <= run.Height + 0.5f,
            $"{run.Width}x{run.Height} {screen}: {node} at {b} is cut off");

    private static void AssertColour(ImageResult img, float x, float y, (int R, int G, int B) expected, string what)
    {
        int px = Math.Clamp((int)x, 0, img.Width - 1), py = Math.Clamp((int)y, 0, img.Height - 1);
        int i = (py * img.Width + px) * 3;
        var (r, g, b) = (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
        Assert.True(Math.Abs(r - expected.R) <= 10 && Math.Abs(g - expected.G) <= 10 && Math.Abs(b - expected.B) <= 10,
            $"{what}: ({r}, {g}, {b}) at ({px}, {py}), expected about {expected}");
    }
}
