using System.Net;
using System.Net.Sockets;
using Zindle.Platform.Diagnostics;
using Zindle.Server;
using Zindle.Workspace;

namespace Zindle.Core;

/// <summary>
/// The bundled workspace, started beside the first frame rather than before it. Its port is chosen
/// at once (the settings' port, or a free one when that is taken), so the game's addresses are
/// right from the start; connections to loopback names wait until it listens and its certificate
/// is trusted, so a request sent meanwhile is only a little slower.
/// </summary>
public sealed class EmbeddedWorkspace : IAsyncDisposable
{
    private EmbeddedWorkspace(int port, Task<WorkspaceServer> started)
    {
        Port = port;
        Started = started;
    }

    /// <summary>The port it listens on (on 127.0.0.1).</summary>
    public int Port { get; }

    /// <summary>Completes once it answers; faults when it could not start.</summary>
    public Task<WorkspaceServer> Started { get; }

    /// <summary>
    /// Chooses the port, points the settings' addresses at it and starts the server in the
    /// background with the demo on <paramref name="calendar"/> (tokens and sessions keep to the real
    /// clock). Throws when the data folder cannot be made.
    /// </summary>
    public static EmbeddedWorkspace Start(ZindleSettings settings, string dataDir, TimeProvider calendar)
    {
        // Owner-only from the start: the workspace keeps its keys and members here.
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dataDir);
        else Directory.CreateDirectory(dataDir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        int port = ChoosePort(settings.embeddedWorkspacePort);
        if (settings.embeddedWorkspacePort != 0 && port != settings.embeddedWorkspacePort)
            Log.Info($"Port {settings.embeddedWorkspacePort} is in use; the embedded workspace takes port {port}.");
        ServerAccess.UseEmbeddedWorkspacePort(port);
        var options = new WorkspaceOptions
        {
            Port = port, DataDirectory = dataDir, Calendar = calendar, Settings = GameComposition.WorkspaceSettingsFor(settings),
        };
        var started = Task.Run(async () =>
        {
            try
            {
                var server = await WorkspaceServer.StartAsync(options).ConfigureAwait(false);
                ServerAccess.TrustCertificate(server.CertificateFingerprint);
                Log.Info($"Embedded workspace on https://demo.localhost:{server.Port}/");
                return server;
            }
            catch (Exception e)
            {
                Log.Error("The embedded workspace could not start: " + e.Message);
                throw;
            }
        });
        ZindleHttp.LoopbackReady = started;
        return new EmbeddedWorkspace(port, started);
    }

    /// <summary><paramref name="wanted"/> when it is free on loopback, else (or for 0) a free port.</summary>
    public static int ChoosePort(int wanted)
    {
        if (wanted != 0 && IsFree(wanted)) return wanted;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try
        {
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        finally
        {
            probe.Stop();
        }
    }

    private static bool IsFree(int port)
    {
        var probe = new TcpListener(IPAddress.Loopback, port);
        try
        {
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            probe.Stop();
        }
    }

    public async ValueTask DisposeAsync()
    {
        WorkspaceServer server;
        try
        {
            server = await Started.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // It never started; that was logged when it failed.
            return;
        }
        await server.DisposeAsync().ConfigureAwait(false);
    }
}
