using System.Net;
using System.Net.Http;
using System.Net.Security;
using System.Net.Sockets;
using Zindle.Core;

namespace Zindle.Server;

/// <summary>
/// The one HTTP client of the app. Cookies are ours (never the handler's), redirects reach the
/// caller, names under <c>.localhost</c> connect to loopback, and TLS trusts the system plus the pins.
/// </summary>
public static class ZindleHttp
{
    private static readonly Lazy<CertificatePins> pins = new(() => new CertificatePins(ZindleSettings.Current.pinnedCertificateSha256));
    private static readonly Lazy<HttpClient> shared = new(() => Create(Pins));

    /// <summary>The pins of the shared client; the embedded workspace adds its certificate at start-up.</summary>
    public static CertificatePins Pins => pins.Value;

    public static HttpClient Shared => shared.Value;

    /// <summary>
    /// Connections to loopback names wait for this: the embedded workspace, which starts beside the
    /// first frame. When it faults they fail as unanswered requests.
    /// </summary>
    public static Task LoopbackReady { get; set; } = Task.CompletedTask;

    public static HttpClient Create(CertificatePins pins)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = ConnectAsync,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (sender, cert, chain, errors) =>
            pins.Validate((sender as SslStream)?.TargetHostName ?? "", cert, chain, errors);
        // Each request carries its own deadline.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>RFC 6761: "localhost" and every name under it are loopback, whatever the resolver says.</summary>
    public static bool IsLoopbackName(string host)
    {
        host = host.TrimEnd('.');
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase);
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var target = context.DnsEndPoint;
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (IsLoopbackName(target.Host))
            {
                await LoopbackReady.WaitAsync(token).ConfigureAwait(false);
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, target.Port), token).ConfigureAwait(false);
            }
            else
                await socket.ConnectAsync(target, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
