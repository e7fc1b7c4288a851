using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Https;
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
    private readonly CertificateStore certificates;
    private bool stopped;

    private WorkspaceServer(WebApplication app, WorkspaceState state, CertificateStore certificates, int port)
    {
        this.app = app;
        this.state = state;
        this.certificates = certificates;
        Port = port;
        CertificateFingerprint = CertificateStore.Fingerprint(certificates.Authority);
    }

    /// <summary>The port the server listens on (on 127.0.0.1).</summary>
    public int Port { get; }

    /// <summary>The certificate served for the directory's hosts (public part and key), signed by <see cref="Authority"/>.</summary>
    public X509Certificate2 Certificate => certificates.Default;

    /// <summary>The local authority that signs every certificate the server presents (public part).</summary>
    public X509Certificate2 Authority => certificates.Authority;

    /// <summary>SHA-256 of the authority's DER bytes, upper-case hex without separators: the value clients pin.</summary>
    public string CertificateFingerprint { get; }

    /// <summary>Path of the authority's PEM file in the data directory (what curl takes as --cacert).</summary>
    public string CertificatePath => Path.Combine(state.Options.DataDirectory, CertificateStore.AuthorityFile);

    /// <summary>The file holding this run's test-mode secret; null outside test mode.</summary>
    public string? TestSecretPath => state.Options.TestMode ? Path.Combine(state.Options.DataDirectory, TestSecretFile) : null;

    /// <summary>Name of the test-mode secret's file in the data directory.</summary>
    public const string TestSecretFile = "test-secret";

    /// <summary>The header every <c>/_test/</c> request carries the test-mode secret in.</summary>
    public const string TestSecretHeader = "X-Test-Secret";

    /// <summary>The credentials this server was seeded with.</summary>
    public WorkspaceSettings Settings => state.Settings;

    /// <summary>The host names of the directory (the server answers any *.localhost name; the others hear they are unknown).</summary>
    public static IReadOnlyList<string> HostNames => WorkspaceDirectory.CertificateNames;

    /// <summary>Base address of a workspace host, e.g. https://demo.localhost:5443/.</summary>
    public Uri BaseAddress(string host = "demo.localhost") => new($"https://{host}:{Port}/");

    /// <summary>Brings the database back to the freshly seeded demo organisation.</summary>
    public Task ResetAsync() => state.ResetAsync();

    /// <exception cref="UnauthorizedAccessException">The data folder belongs to another user.</exception>
    public static async Task<WorkspaceServer> StartAsync(WorkspaceOptions options, CancellationToken cancellation = default)
    {
        PrivateFiles.PrepareFolder(options.DataDirectory);
        var certificates = CertificateStore.LoadOrCreate(options.DataDirectory, WorkspaceDirectory.CertificateNames);
        WorkspaceState? state = null;
        try
        {
            state = new WorkspaceState(options);
            state.Initialise();
            var app = Build(options, state, certificates);
            Pipeline.Configure(app, state);
            await app.StartAsync(cancellation);
            int port;
            try
            {
                port = ListeningPort(app);
            }
            catch
            {
                await app.StopAsync(CancellationToken.None);
                await app.DisposeAsync();
                throw;
            }
            state.Port = port;
            return new WorkspaceServer(app, state, certificates, port);
        }
        catch
        {
            state?.Dispose();
            certificates.Dispose();
            throw;
        }
    }

    private static WebApplication Build(WorkspaceOptions options, WorkspaceState state, CertificateStore certificates)
    {
        // The empty builder reads no environment variables, no appsettings and no command line:
        // ASPNETCORE_URLS or Kestrel__Endpoints__* must never add a listener, and embedded in the
        // game the server must not pick up the game's arguments or files.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = options.DataDirectory,
            ApplicationName = typeof(WorkspaceServer).Assembly.GetName().Name,
        });
        // Framework diagnostics only on request: request logs could carry credentials.
        if (Environment.GetEnvironmentVariable("ZINDLE_WORKSPACE_DIAGNOSTICS") == "1")
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k => ConfigureKestrel(k, options, certificates));
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton(state);
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        return builder.Build();
    }

    private static void ConfigureKestrel(KestrelServerOptions k, WorkspaceOptions options, CertificateStore certificates)
    {
        k.AddServerHeader = false;
        ConnectionLimits.Apply(k.Limits, options);
        // The 5 MB limit is applied by the pipeline, which can still answer; this ceiling only stops floods.
        k.Limits.MaxRequestBodySize = DrainCeilingBytes;
        var handshakes = new HandshakeGate(options.MaxPendingHandshakes);
        k.Listen(IPAddress.Loopback, options.Port, listen =>
        {
            listen.Protocols = HttpProtocols.Http1AndHttp2;
            listen.Use(handshakes.Enter);
            listen.UseHttps(new TlsHandshakeCallbackOptions
            {
                HandshakeTimeout = ConnectionLimits.HandshakeTimeout,
                OnConnection = context => ValueTask.FromResult(new SslServerAuthenticationOptions
                {
                    ServerCertificateContext = certificates.For(context.ClientHelloInfo.ServerName),
                    ApplicationProtocols = [SslApplicationProtocol.Http2, SslApplicationProtocol.Http11],
                }),
            });
            listen.Use(handshakes.Leave);
        });
    }

    /// <summary>The one port the server listens on; anything but a single 127.0.0.1 listener is refused.</summary>
    private static int ListeningPort(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
        if (addresses.Count != 1
            || !Uri.TryCreate(addresses[0], UriKind.Absolute, out var uri)
            || uri.Scheme != Uri.UriSchemeHttps
            || !IPAddress.TryParse(uri.Host, out var ip) || !ip.Equals(IPAddress.Loopback))
            throw new InvalidOperationException("The workspace must listen on https://127.0.0.1 alone, not on " + string.Join(", ", addresses) + ".");
        return uri.Port;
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
        certificates.Dispose();
    }
}
