using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using StbImageSharp;

namespace Zindle.Tests.Screens.Account;

/// <summary>
/// The real executable in a window (Xvfb when there is no display) with the embedded workspace:
/// the login tour, then a second start that resumes the user. Screenshots are checked and kept.
/// </summary>
public sealed class LoginWindowTests
{
    private static bool OnCi => Environment.GetEnvironmentVariable("CI") == "true";

    [SkippableFact]
    public void The_login_tour_signs_in_and_a_second_start_resumes()
    {
        string? solution = SolutionDir();
        SkipOrFail(solution == null, "the solution folder was not found");
        bool hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfb = hasDisplay ? null : FindOnPath("xvfb-run");
        SkipOrFail(!hasDisplay && xvfb == null, "no display and no xvfb-run");

        var dir = Directory.CreateTempSubdirectory("zindle-login-window-");
        string shots = Environment.GetEnvironmentVariable("ZINDLE_SCREENSHOTS") ?? Path.Combine(dir.FullName, "shots");
        try
        {
            // A port of its own, the same for both runs, so the stored workspace address stays valid.
            int port = FreePort();
            string settings = Path.Combine(dir.FullName, "zindle.settings.json");
            File.WriteAllText(settings, File.ReadAllText(Path.Combine(solution!, "src", "Zindle", "zindle.settings.json"))
                .Replace("\"port\": 5443", $"\"port\": {port}", StringComparison.Ordinal));
            string data = Path.Combine(dir.FullName, "data");

            var first = Play(xvfb, Path.Combine(solution!, "tests", "scripts", "login-tour.txt"), settings, data, shots, Path.Combine(dir.FullName, "first.jsonl"));
            Assert.Equal(["Login", "Profile"], first.Scenes);
            Assert.Contains(first.Logs, l => l.Contains("demo_all", StringComparison.Ordinal));

            var second = Play(xvfb, Path.Combine(solution!, "tests", "scripts", "login-resume.txt"), settings, data, shots, Path.Combine(dir.FullName, "second.jsonl"));
            // Resumed without a sign-in: straight from Login to Profile, no credentials sent.
            Assert.Equal(["Login", "Profile"], second.Scenes);
            Assert.Equal("GET /api/user", second.Requests.FirstOrDefault());
            Assert.DoesNotContain(second.Logs, l => l.Contains("Embedded workspace", StringComparison.Ordinal) && !l.Contains($":{port}/", StringComparison.Ordinal));

            foreach (var name in new[] { "login-01-account-entry.png", "login-02-form.png", "login-03-reminder.png", "login-04-alert.png", "login-05-signed-in.png", "login-07-resumed.png" })
            {
                var img = Load(Path.Combine(shots, name));
                Assert.Equal(1280, img.Width);
                Assert.True(DistinctColours(img) > 2000, $"{name}: a drawn screen, not a blank window");
            }
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private sealed record Run(List<string> Logs, List<string> Scenes, List<string> Requests);

    private static Run Play(string? xvfb, string script, string settings, string data, string shots, string events)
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
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not finish its script in 120 s");
        }
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {stderr.Result}\n{stdout.Result}");
        var logs = new List<string>();
        var scenes = new List<string>();
        var requests = new List<string>();
        foreach (var line in File.ReadAllLines(events))
        {
            using var doc = JsonDocument.Parse(line);
            var e = doc.RootElement;
            string kind = e.TryGetProperty("kind", out var k) ? k.GetString() ?? "" : e.TryGetProperty("event", out var ev) ? ev.GetString() ?? "" : "";
            if (e.TryGetProperty("text", out var t)) logs.Add(t.GetString() ?? "");
            if (kind == "scene" && e.TryGetProperty("name", out var n)) scenes.Add(n.GetString() ?? "");
            if (kind == "request") requests.Add(e.GetProperty("method").GetString() + " " + e.GetProperty("path").GetString());
        }
        return new Run(logs, scenes, requests);
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static void SkipOrFail(bool missing, string reason)
    {
        if (!missing) return;
        if (OnCi) Assert.Fail("Needed on CI: " + reason);
        Skip.If(true, reason);
    }

    private static ImageResult Load(string path)
    {
        Assert.True(File.Exists(path), $"{Path.GetFileName(path)} was not written");
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
    }

    private static int DistinctColours(ImageResult img)
    {
        var set = new HashSet<int>();
        for (int i = 0; i + 2 < img.Data.Length; i += 3) set.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return set.Count;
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
