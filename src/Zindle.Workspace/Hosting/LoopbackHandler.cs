using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zindle.Workspace.Hosting;

/// <summary>
/// An HTTP handler for talking to a workspace server on loopback: every *.localhost name (and
/// localhost itself) connects to 127.0.0.1, and the server's certificate is accepted only when its
/// SHA-256 fingerprint is one of the pinned ones.
/// </summary>
public static class LoopbackHandler
{
    public static SocketsHttpHandler Create(params string[] pinnedFingerprints)
    {
        var pins = pinnedFingerprints.Select(Normalise).ToHashSet(StringComparer.Ordinal);
        return new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = async (context, cancellation) =>
            {
                var host = context.DnsEndPoint.Host;
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    if (IsLoopbackName(host))
                        await socket.ConnectAsync(System.Net.IPAddress.Loopback, context.DnsEndPoint.Port, cancellation);
                    else
                        await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                    certificate != null && pins.Contains(Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()))),
            },
        };
    }

    /// <summary>Names that RFC 6761 reserves for loopback.</summary>
    public static bool IsLoopbackName(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)
        || host == "127.0.0.1";

    private static string Normalise(string fingerprint) => fingerprint.Replace(":", "").Trim().ToUpperInvariant();
}
