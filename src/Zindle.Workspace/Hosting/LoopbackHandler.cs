using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zindle.Workspace.Hosting;

/// <summary>
/// An HTTP handler for talking to a workspace server on loopback: every *.localhost name (and
/// localhost itself) connects to 127.0.0.1, and the server's certificate is accepted only when its
/// SHA-256 fingerprint, or that of an authority whose signature on it holds, is one of the pinned
/// ones. Host names are not checked: a tool for tests and scripts, not the game's own client.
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
                RemoteCertificateValidationCallback = (_, certificate, chain, _) => certificate != null && Pinned(certificate, chain, pins),
            },
        };
    }

    private static bool Pinned(X509Certificate certificate, X509Chain? presented, HashSet<string> pins)
    {
        if (pins.Contains(Fingerprint(certificate))) return true;
        if (presented == null) return false;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.VerificationFlags = X509VerificationFlags.AllowUnknownCertificateAuthority;
        foreach (var element in presented.ChainElements) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        if (!chain.Build(leaf)) return false;
        var elements = chain.ChainElements;
        try
        {
            return elements.Skip(1).Any(e => pins.Contains(Fingerprint(e.Certificate)));
        }
        finally
        {
            foreach (var element in elements) element.Certificate.Dispose();
        }
    }

    private static string Fingerprint(X509Certificate certificate) => Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));

    /// <summary>Names that RFC 6761 reserves for loopback.</summary>
    public static bool IsLoopbackName(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)
        || host == "127.0.0.1";

    private static string Normalise(string fingerprint) => fingerprint.Replace(":", "").Trim().ToUpperInvariant();
}
