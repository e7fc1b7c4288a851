/*
 * Runs the workspace server as a console program, from command line to exit code. Main has Parse
 * fill a WorkspaceOptions, starts the server with it, prints the address and certificate details a
 * client needs, then waits for an interrupt or terminate signal. The exit code tells the endings
 * apart: 0 for help or a normal stop, 1 for a failed start, 2 for bad arguments. The server is
 * disposed on the way out, once the wait has ended.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Zindle.Workspace;

/// <summary>Standalone server: --port N --data-dir DIR [--test-mode] [--sponsor banner|background|none].</summary>
public static class Program
{
    private const string Usage =
        "dotnet run --project src/Zindle.Workspace -- --port 5443 --data-dir DIR [--test-mode] [--sponsor banner|background|none]";

    public static async Task<int> Main(string[] args)
    {
        var options = new WorkspaceOptions();
        try
        {
            if (Parse(args, options) is { } exit) return exit;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message + " (try --help)");
            return 2;
        }

        WorkspaceServer server;
        try
        {
            server = await WorkspaceServer.StartAsync(options);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or InvalidOperationException)
        {
            Console.Error.WriteLine("The workspace could not start: " + e.Message);
            return 1;
        }
        // Disposal runs in reverse order of declaration when Main leaves: the two signal
        // registrations go first, then the server.
        await using var _ = server;
        Console.WriteLine($"Zindle workspace listening on https://127.0.0.1:{server.Port}/ (hosts: {string.Join(", ", WorkspaceServer.HostNames)}; other *.localhost names answer as unknown workspaces)");
        Console.WriteLine($"Data directory: {options.DataDirectory}");
        Console.WriteLine($"Certificate authority: {server.CertificatePath}");
        Console.WriteLine($"Certificate authority SHA-256 fingerprint (pin this): {server.CertificateFingerprint}");
        if (options.TestMode)
            Console.WriteLine($"Test mode: /_test/faults, /_test/requests, /_test/reset, with the header {WorkspaceServer.TestSecretHeader} holding the contents of {server.TestSecretPath}");
        Console.WriteLine("Press Ctrl+C to stop.");

        var stop = new TaskCompletionSource();
        void Stop(PosixSignalContext context)
        {
            // Cancelling the default handling keeps the process alive, so that Main can resume and
            // dispose the server; otherwise the signal would end the process at once.
            context.Cancel = true;
            // A second signal finds the task already completed, which TrySetResult accepts and
            // SetResult would answer with an exception.
            stop.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await stop.Task;
        return 0;
    }

    /// <summary>Fills the options; an exit code when the program should end at once.</summary>
    private static int? Parse(string[] args, WorkspaceOptions options)
    {
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Moves i past the value, so the loop does not read it again as an option; the next
            // argument is taken whatever it looks like.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value");
            switch (name)
            {
                case "--port":
                    var text = Value();
                    // NumberStyles.None accepts digits only, so "-1", "+80" and " 80" are refused;
                    // 0 and 65535 pass, 65536 does not.
                    options.Port = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
                        ? port : throw new ArgumentException($"--port needs a port number, not \"{text}\"");
                    break;
                case "--data-dir": options.DataDirectory = Path.GetFullPath(Value()); break;
                case "--test-mode": options.TestMode = true; break;
                case "--sponsor": options.SponsorDisplayType = Value(); break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    throw new ArgumentException($"Unknown option {name}");
            }
        }
        return null;
    }
}
