using System.Collections.Immutable;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zindle.Server;

/// <summary>
/// Certificates trusted by their SHA-256 fingerprint besides the system's trust: the embedded
/// workspace's authority and those the settings list. A pin is either the server's own certificate
/// or an authority that signed it (its chain is verified up to the pin); either way the server's
/// certificate must still name the host.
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
    /// <param name="chain">The chain the handshake built, holding the certificates the server sent.</param>
    public bool Validate(string host, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNotAvailable) != 0) return false;
        using var cert = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        // Chain errors are expected for a pinned self-signed certificate or authority; the name still has to fit.
        if (!Names(cert, host)) return false;
        var current = pins;
        return current.Contains(FingerprintOf(cert)) || SignedByPin(cert, chain, current);
    }

    /// <summary>
    /// Whether a pinned authority signed the certificate: the chain is built again from what the
    /// server sent, and every signature, date and constraint (names included) up to the pin must
    /// hold; only the pin's own issuer may be unknown or missing.
    /// </summary>
    private static bool SignedByPin(X509Certificate2 leaf, X509Chain? presented, ImmutableHashSet<string> current)
    {
        if (current.IsEmpty || presented is null) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.VerificationFlags = X509VerificationFlags.AllowUnknownCertificateAuthority;
        foreach (var element in presented.ChainElements) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        chain.ChainPolicy.ExtraStore.AddRange(presented.ChainPolicy.ExtraStore);
        if (!chain.Build(leaf)) return false;
        var elements = chain.ChainElements;
        try
        {
            for (int i = 1; i < elements.Count; i++)
                if (current.Contains(FingerprintOf(elements[i].Certificate))) return true;
            return false;
        }
        finally
        {
            foreach (var element in elements) element.Certificate.Dispose();
        }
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
