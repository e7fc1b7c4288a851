using System.Diagnostics;

namespace Zindle.Tests.Window;

/// <summary>Runs the built game executable (optionally under xvfb-run) and collects what it printed.</summary>
internal static class GameProcess
{
    public static string GameDll => typeof(Zindle.Program).Assembly.Location;

    public static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, program))
            .FirstOrDefault(File.Exists);

    public static (int Exit, string Output) Run(IEnumerable<string> gameArgs, bool underXvfb, TimeSpan timeout)
    {
        var psi = underXvfb
            ? new ProcessStartInfo(FindOnPath("xvfb-run")!, ["-a", "-s", "-screen 0 1280x720x24", FindOnPath("dotnet") ?? "dotnet", GameDll, .. gameArgs])
            : new ProcessStartInfo(FindOnPath("dotnet") ?? "dotnet", [GameDll, .. gameArgs]);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeout.TotalSeconds} s.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
