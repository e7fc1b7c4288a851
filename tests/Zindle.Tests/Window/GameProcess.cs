using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using StbImageSharp;
using Zindle.Tests.Support;

namespace Zindle.Tests.Window;

/// <summary>
/// What the window tests share: finding the tools and the solution, running the built game
/// (optionally under xvfb-run), and reading what it left behind (events, stats, screenshots).
/// </summary>
internal static class GameProcess
{
    public static string GameDll => typeof(Zindle.Program).Assembly.Location;

    public static bool OnCi => Environment.GetEnvironmentVariable("CI") == "true";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    /// <summary>Skips with the reason when something is missing, except on CI, where nothing may skip.</summary>
    public static void SkipOrFail(bool missing, string reason)
    {
        if (!missing) return;
        if (OnCi) Assert.Fail("Needed on CI: " + reason);
        Skip.If(true, reason);
    }

    /// <summary>A window for the game: the display there is, else xvfb-run. True when xvfb-run is needed.</summary>
    public static bool RequireDisplay()
    {
        bool xvfb = !HasDisplay && FindOnPath("xvfb-run") != null;
        SkipOrFail(!HasDisplay && !xvfb, "no display and no xvfb-run");
        return xvfb;
    }

    public static string? SolutionDir()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zindle.sln"))) return d.FullName;
        return null;
    }

    /// <summary>Where screenshots go: ZINDLE_SCREENSHOTS keeps them for a look, else a folder that is thrown away.</summary>
    public static string ShotsDir(string workDir) =>
        Environment.GetEnvironmentVariable("ZINDLE_SCREENSHOTS") ?? Path.Combine(workDir, "shots");

    /// <summary>The game's own settings with the embedded workspace on the given port (0: any free one).</summary>
    public static void WriteSettings(string solution, string path, int port) =>
        File.WriteAllText(path, File.ReadAllText(Path.Combine(solution, "src", "Zindle", "zindle.settings.json"))
            .Replace("\"port\": 5443", $"\"port\": {port}", StringComparison.Ordinal));

    /// <summary>
    /// The game's own settings pointed at a workspace that runs elsewhere (a test workspace, with its
    /// faults): no embedded one, that workspace's port and certificate.
    /// </summary>
    public static void WriteSettingsFor(string solution, string path, int port, string certificateSha256) =>
        File.WriteAllText(path, File.ReadAllText(Path.Combine(solution, "src", "Zindle", "zindle.settings.json"))
            .Replace("\"enabled\": true, \"port\": 5443", $"\"enabled\": false, \"port\": {port}", StringComparison.Ordinal)
            .Replace("\"pinnedCertificateSha256\": []", $"\"pinnedCertificateSha256\": [\"{certificateSha256}\"]", StringComparison.Ordinal));

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The options of a scripted run in a 1280x720 window, on the test day (or <paramref name="date"/>),
    /// which its embedded workspace shares.
    /// </summary>
    public static string[] ScriptedRun(string settings, string data, string script, string shots, string events, DateTime? date = null) =>
        ["--settings", settings, "--data-dir", data, "--script", script, "--screenshots", shots, "--events", events, "--window", "1280x720",
            "--date", (date ?? TestDay.Date).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)];

    /// <param name="screen">The virtual screen under xvfb-run: width x height x depth.</param>
    public static (int Exit, string Output) Run(IEnumerable<string> gameArgs, bool underXvfb, TimeSpan timeout, string screen = "1280x720x24")
    {
        using var game = Start(gameArgs, underXvfb, screen);
        return game.Wait(timeout);
    }

    /// <summary>Starts the game and returns at once; its output is gathered as it runs.</summary>
    /// <param name="screen">The virtual screen under xvfb-run: width x height x depth.</param>
    public static RunningGame Start(IEnumerable<string> gameArgs, bool underXvfb, string screen = "1280x720x24")
    {
        var psi = underXvfb
            ? new ProcessStartInfo(FindOnPath("xvfb-run")!, ["-a", "-s", "-screen 0 " + screen, FindOnPath("dotnet") ?? "dotnet", GameDll, .. gameArgs])
            : new ProcessStartInfo(FindOnPath("dotnet") ?? "dotnet", [GameDll, .. gameArgs]);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        return new RunningGame(Process.Start(psi)!);
    }

    /// <summary>A game process started by a test.</summary>
    public sealed class RunningGame : IDisposable
    {
        private readonly Process process;
        private readonly Task<string> stdout;
        private readonly Task<string> stderr;

        internal RunningGame(Process process)
        {
            this.process = process;
            stdout = process.StandardOutput.ReadToEndAsync();
            stderr = process.StandardError.ReadToEndAsync();
        }

        public bool HasExited => process.HasExited;

        /// <summary>Until it ends; a game still running at the timeout is killed and the test fails.</summary>
        public (int Exit, string Output) Wait(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout))
            {
                Kill();
                throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds} s.");
            }
            return (process.ExitCode, stdout.Result + stderr.Result);
        }

        /// <summary>Standard error only, once the game has ended.</summary>
        public string ErrorOutput => stderr.Result;

        /// <summary>Ends it the hard way, as a crash or a power cut would: no frame, no clean-up.</summary>
        public void Kill()
        {
            if (process.HasExited) return;
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            process.Dispose();
        }
    }

    /// <summary>
    /// xvfb-run sometimes fails to remove its own temporary folder after the game has ended and then
    /// exits 5 in place of the game's code; the game's outcome must then be read from its events.
    /// </summary>
    public static bool XvfbLostTheExitCode(int exit, string output) =>
        exit == 5 && output.Contains("xvfb-run: error: problem while cleaning up temporary directory", StringComparison.Ordinal);

    /// <summary>Runs the game and fails the test unless it exits 0.</summary>
    public static void RunOk(IEnumerable<string> gameArgs, bool underXvfb, TimeSpan timeout)
    {
        var (exit, output) = Run(gameArgs, underXvfb, timeout);
        Assert.True(exit == 0, $"exit {exit}: {output}");
    }

    /// <summary>The events file, one JSON object a line.</summary>
    public static List<JsonElement> ReadEvents(string path) =>
        File.ReadAllLines(path).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.Clone();
        }).ToList();

    public static double MedianFrameMs(string statsPath, string scene)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(statsPath));
        return doc.RootElement.GetProperty("scenes").GetProperty(scene).GetProperty("median").GetDouble();
    }

    public static ImageResult LoadPng(string path)
    {
        Assert.True(File.Exists(path), $"{Path.GetFileName(path)} was not written");
        using var s = File.OpenRead(path);
        return ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
    }

    /// <summary>Distinct colours on a grid of every <paramref name="step"/>-th pixel across and down.</summary>
    public static int DistinctColours(ImageResult img, int step = 1)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < img.Height; y += step)
            for (int x = 0; x < img.Width; x += step)
            {
                int i = (y * img.Width + x) * 3;
                set.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
            }
        return set.Count;
    }
}
