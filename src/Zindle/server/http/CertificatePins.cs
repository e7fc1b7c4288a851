using System.Collections.Immutable;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zindle.Server;

/// <summary>
/// Certificates trusted by their SHA-256 fingerprint besides the system's trust: the embedded
/// workspace's own and those the settings list. A pinned certificate must still name the host.
/// </summary>
public sealed class CertificatePins
{
    private ImmutableHashSet<string> pins = ImmutableHashSet<string>.Empty;

    public CertificatePins(IEnumerable<string>? fingerprints = null)
    {
        foreach (var f in fingerprints ?? []) Add(f);
    }

    /// <summary>Adds a fingerprint given as hex, with or without colons.</summary>
    public void Add(string fingerprint)
    {
        string n = Normalise(fingerprint);
        if (n.Length != 64 || !n.All(Uri.IsHexDigit)) throw new ArgumentException("Not a SHA-256 fingerprint.", nameof(fingerprint));
        ImmutableInterlocked.Update(ref pins, p => p.Add(n));
    }

    public bool Contains(string fingerprint) => pins.Contains(Normalise(fingerprint));

    public static string FingerprintOf(X509Certificate certificate) => Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));

    /// <summary>The TLS decision: the system's verdict, or a pinned certificate that names <paramref name="host"/>.</summary>
    public bool Validate(string host, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0) return false;
        if (!pins.Contains(FingerprintOf(certificate))) return false;
        // Chain errors are expected for a pinned self-signed certificate; the name still has to fit.
        using var cert = new X509Certificate2(certificate);
        return Names(cert, host);
    }

    /// <summary>Whether the certificate's subject alternative names cover the host (one wildcard label allowed).</summary>
    public static bool Names(X509Certificate2 cert, string host)
    {
        host = host.TrimEnd('.');
        var san = cert.Extensions.OfType<X509SubjectAlternativeNameExtension>().FirstOrDefault();
        if (san is null) return false;
        if (IPAddress.TryParse(host, out var ip))
            return san.EnumerateIPAddresses().Any(a => a.Equals(ip));
        foreach (var name in san.EnumerateDnsNames())
        {
            if (string.Equals(name, host, StringComparison.OrdinalIgnoreCase)) return true;
            if (name.StartsWith("*.", StringComparison.Ordinal))
            {
                int dot = host.IndexOf('.');
                if (dot > 0 && string.Equals(host[(dot + 1)..], name[2..], StringComparison.OrdinalIgnoreCase)) return true;
            }
        }
        return false;
    }

    private static string Normalise(string f) => f.Replace(":", "").Replace(" ", "").ToUpperInvariant();
}
