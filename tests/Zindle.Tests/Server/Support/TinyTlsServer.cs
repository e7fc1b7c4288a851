/*
 * Gives TLS tests a real handshake with a certificate they control. The constructor creates the
 * certificate, starts listening and runs AcceptLoop in the background; each connection then goes
 * to its own Serve task, which handshakes, reads the request head, sends a fixed 200 with body
 * "ok" and closes. Callers read Port to build the URL and Fingerprint to pin the certificate.
 * Dispose ends the loop and releases the certificate.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Zindle.Tests.Server.Support;

/// <summary>A one-answer HTTPS server on loopback with a fresh self-signed certificate for the given names.</summary>
internal sealed class TinyTlsServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public TinyTlsServer(params string[] dnsNames)
    {
        Certificate = CreateCertificate(dnsNames);
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public X509Certificate2 Certificate { get; }
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public string Fingerprint => Convert.ToHexString(SHA256.HashData(Certificate.RawData));

    /// <summary>
    /// Needs at least one name: the first becomes the subject, and all of them go into the subject
    /// alternative names.
    /// </summary>
    public static X509Certificate2 CreateCertificate(string[] dnsNames)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + dnsNames[0], key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var n in dnsNames) san.AddDnsName(n);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // The PFX round trip yields a certificate with its own copy of the private key, since key
        // and cert are disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var tls = new SslStream(client.GetStream());
                await tls.AuthenticateAsServerAsync(Certificate);
                var buffer = new byte[8192];
                var seen = new StringBuilder();
                // The head may arrive split over several reads, so the search covers all the text
                // so far; a client that closes early gets no answer.
                while (!seen.ToString().Contains("\r\n\r\n"))
                {
                    int n = await tls.ReadAsync(buffer);
                    if (n == 0) return;
                    seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                await tls.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
            }
            catch
            {
                // the client refused the certificate
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Certificate.Dispose();
    }
}
