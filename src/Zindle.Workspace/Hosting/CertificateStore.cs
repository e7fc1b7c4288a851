using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zindle.Workspace.Hosting;

/// <summary>
/// The server's self-signed certificate, created once and kept as PEM in the data directory. Every
/// served host is named on its own: a *.localhost wildcard does not match on Linux.
/// </summary>
internal static class CertificateStore
{
    public const string CertificateFile = "workspace-cert.pem";
    public const string KeyFile = "workspace-key.pem";

    public static X509Certificate2 LoadOrCreate(string dataDirectory, IReadOnlyList<string> hostNames)
    {
        var certPath = Path.Combine(dataDirectory, CertificateFile);
        var keyPath = Path.Combine(dataDirectory, KeyFile);
        if (File.Exists(certPath) && File.Exists(keyPath))
        {
            var existing = Load(certPath, keyPath);
            if (NamesAll(existing, hostNames) && existing.NotAfter > DateTime.Now.AddDays(30))
                return existing;
            existing.Dispose();
        }
        Create(certPath, keyPath, hostNames);
        return Load(certPath, keyPath);
    }

    /// <summary>SHA-256 of the DER certificate, upper-case hex without separators.</summary>
    public static string Fingerprint(X509Certificate2 certificate) =>
        Convert.ToHexString(SHA256.HashData(certificate.RawData));

    private static X509Certificate2 Load(string certPath, string keyPath)
    {
        using var pem = X509Certificate2.CreateFromPemFile(certPath, keyPath);
        // Kestrel on Linux needs a certificate whose key is not ephemeral.
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }

    private static bool NamesAll(X509Certificate2 certificate, IReadOnlyList<string> hostNames)
    {
        var san = certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>().FirstOrDefault();
        if (san == null) return false;
        var names = san.EnumerateDnsNames().Concat(san.EnumerateIPAddresses().Select(a => a.ToString())).ToHashSet(StringComparer.OrdinalIgnoreCase);
        return hostNames.All(names.Contains);
    }

    private static void Create(string certPath, string keyPath, IReadOnlyList<string> hostNames)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Zindle demo workspace", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var name in hostNames)
        {
            if (IPAddress.TryParse(name, out var ip)) san.AddIpAddress(ip);
            else san.AddDnsName(name);
        }
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        using var certificate = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(5));
        Directory.CreateDirectory(Path.GetDirectoryName(certPath)!);
        File.WriteAllText(certPath, certificate.ExportCertificatePem());
        WriteOwnerOnly(keyPath, key.ExportPkcs8PrivateKeyPem());
    }

    private static void WriteOwnerOnly(string path, string text)
    {
        File.WriteAllText(path, "");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(path, text);
    }
}
