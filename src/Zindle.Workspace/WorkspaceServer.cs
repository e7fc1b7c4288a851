using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zindle.Workspace.Hosting;

namespace Zindle.Workspace;

/// <summary>
/// The substitute workspace: HTTPS on 127.0.0.1 with its own certificate, a SQLite database seeded
/// with the demo organisation, and every endpoint the app calls.
/// </summary>
public sealed class WorkspaceServer : IAsyncDisposable
{
    /// <summary>Largest request body accepted; larger ones are refused with 413.</summary>
    public const long MaxBodyBytes = 5 * 1024 * 1024;

    /// <summary>Up to this size an oversized body is read to its end so that the client sees the 413.</summary>
    private const long DrainCeilingBytes = 64 * 1024 * 1024;

    private readonly WebApplication app;
    private readonly WorkspaceState state;
    private bool stopped;

    private WorkspaceServer(WebApplication app, WorkspaceState state, X509Certificate2 certificate, int port)
    {
        this.app = app;
        this.state = state;
        Certificate = certificate;
        Port = port;
        CertificateFingerprint = CertificateStore.Fingerprint(certificate);
    }

    /// <summary>The port the server listens on (on 127.0.0.1).</summary>
    public int Port { get; }

    /// <summary>The server certificate (public part and key).</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>SHA-256 of the certificate's DER bytes, upper-case hex without separators.</summary>
    public string CertificateFingerprint { get; }

    /// <summary>Path of the certificate's PEM file in the data directory.</summary>
    public string CertificatePath => Path.Combine(state.Options.DataDirectory, CertificateStore.CertificateFile);

    /// <summary>The credentials this server was seeded with.</summary>
    public WorkspaceSettings Settings => state.Settings;

    /// <summary>The host names the server answers for (each named in the certificate).</summary>
    public static IReadOnlyList<string> HostNames => WorkspaceDirectory.CertificateNames;

    /// <summary>Base address of a workspace host, e.g. https://demo.localhost:5443/.</summary>
    public Uri BaseAddress(string host = "demo.localhost") => new($"https://{host}:{Port}/");

    /// <summary>Brings the database back to the freshly seeded demo organisation.</summary>
    public Task ResetAsync() => state.ResetAsync();

    public static async Task<WorkspaceServer> StartAsync(WorkspaceOptions options, CancellationToken cancellation = default)
    {
        Directory.CreateDirectory(options.DataDirectory);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(options.DataDirectory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var certificate = CertificateStore.LoadOrCreate(options.DataDirectory, WorkspaceDirectory.CertificateNames);
        var state = new WorkspaceState(options);
        try
        {
            state.Initialise();
            // No command line, and the data directory as content root: embedded in the game, the
            // server must not pick up the game's arguments or files.
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                Args = [],
                ContentRootPath = options.DataDirectory,
                ApplicationName = typeof(WorkspaceServer).Assembly.GetName().Name,
            });
            builder.Logging.ClearProviders();
            // Framework diagnostics only on request: request logs could carry credentials.
            if (Environment.GetEnvironmentVariable("ZINDLE_WORKSPACE_DIAGNOSTICS") == "1")
                builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.AddServerHeader = false;
                // The 5 MB limit is applied by the pipeline, which can still answer; this ceiling only stops floods.
                k.Limits.MaxRequestBodySize = DrainCeilingBytes;
                k.Listen(IPAddress.Loopback, options.Port, listen =>
                {
                    listen.Protocols = HttpProtocols.Http1AndHttp2;
                    listen.UseHttps(certificate);
                });
            });
            builder.Services.AddSingleton(state);
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
            var app = builder.Build();
            Pipeline.Configure(app, state);
            await app.StartAsync(cancellation);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var port = new Uri(address.Replace("[::]", "localhost").Replace("+", "localhost").Replace("*", "localhost")).Port;
            state.Port = port;
            return new WorkspaceServer(app, state, certificate, port);
        }
        catch
        {
            state.Dispose();
            certificate.Dispose();
            throw;
        }
    }

    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await app.StopAsync();
        await app.DisposeAsync();
        state.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Certificate.Dispose();
    }
}
