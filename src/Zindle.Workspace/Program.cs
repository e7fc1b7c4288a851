using System.Runtime.InteropServices;

namespace Zindle.Workspace;

/// <summary>Standalone server: --port N --data-dir DIR [--test-mode] [--sponsor banner|background|none].</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var options = new WorkspaceOptions();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--port": options.Port = int.Parse(Value()); break;
                case "--data-dir": options.DataDirectory = Path.GetFullPath(Value()); break;
                case "--test-mode": options.TestMode = true; break;
                case "--sponsor": options.SponsorDisplayType = Value(); break;
                case "--help" or "-h":
                    Console.WriteLine("dotnet run --project src/Zindle.Workspace -- --port 5443 --data-dir DIR [--test-mode] [--sponsor banner|background|none]");
                    return 0;
                default:
                    Console.Error.WriteLine($"Unknown option {args[i]} (try --help)");
                    return 2;
            }
        }

        await using var server = await WorkspaceServer.StartAsync(options);
        Console.WriteLine($"Zindle workspace listening on https://127.0.0.1:{server.Port}/ (hosts: {string.Join(", ", WorkspaceServer.HostNames)})");
        Console.WriteLine($"Data directory: {options.DataDirectory}");
        Console.WriteLine($"Certificate: {server.CertificatePath}");
        Console.WriteLine($"Certificate SHA-256 fingerprint: {server.CertificateFingerprint}");
        if (options.TestMode) Console.WriteLine("Test mode: /_test/faults, /_test/requests, /_test/reset");
        Console.WriteLine("Press Ctrl+C to stop.");

        var stop = new TaskCompletionSource();
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        await stop.Task;
        return 0;
    }
}
