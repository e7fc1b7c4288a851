using System.Collections.Concurrent;
using System.Formats.Asn1;
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Zindle.Workspace.Hosting;

/// <summary>
/// The server's certificates: a local authority, created once and kept as PEM in the data folder,
/// that may only vouch for localhost names (a name constraint), and the certificates it signs: one
/// naming every host of the directory, and one minted on demand for any other *.localhost name a
/// client asks for (SNI), so that an unknown workspace name reaches the server and hears that it
/// is unknown. Clients pin the authority, which every handshake sends along.
/// </summary>
internal sealed class CertificateStore : IDisposable
{
    public const string AuthorityFile = "workspace-ca.pem";
    public const string AuthorityKeyFile = "workspace-ca-key.pem";
    // Left by earlier versions, which served one self-signed certificate.
    private static readonly string[] ObsoleteFiles = ["workspace-cert.pem", "workspace-key.pem"];

    private const int MintedCapacity = 1024;
    private const string NameConstraintsOid = "2.5.29.30";

    private readonly X509Certificate2 authority;
    private readonly X509Certificate2 authorityPublic;
    private readonly ECDsa leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ConcurrentDictionary<string, SslStreamCertificateContext> minted = new(StringComparer.Ordinal);
    private readonly SslStreamCertificateContext defaultContext;

    private CertificateStore(X509Certificate2 authority, IReadOnlyList<string> hostNames)
    {
        this.authority = authority;
        authorityPublic = X509CertificateLoader.LoadCertificate(authority.RawData);
        Default = Mint(hostNames);
        defaultContext = Context(Default);
    }

    /// <summary>The authority's public certificate: the one to pin or to give curl as --cacert.</summary>
    public X509Certificate2 Authority => authorityPublic;

    /// <summary>The certificate naming every host of the directory, also served when the client names no host.</summary>
    public X509Certificate2 Default { get; }

    public static CertificateStore LoadOrCreate(string dataDirectory, IReadOnlyList<string> hostNames)
    {
        var certPath = Path.Combine(dataDirectory, AuthorityFile);
        var keyPath = Path.Combine(dataDirectory, AuthorityKeyFile);
        foreach (var old in ObsoleteFiles) File.Delete(Path.Combine(dataDirectory, old));
        X509Certificate2? existing = null;
        if (File.Exists(certPath) && File.Exists(keyPath))
        {
            existing = Load(certPath, keyPath);
            if (!IsCurrentAuthority(existing))
            {
                existing.Dispose();
                existing = null;
            }
        }
        if (existing == null)
        {
            CreateAuthority(certPath, keyPath);
            existing = Load(certPath, keyPath);
        }
        else
        {
            PrivateFiles.Ensure(keyPath);
        }
        return new CertificateStore(existing, hostNames);
    }

    /// <summary>SHA-256 of the DER certificate, upper-case hex without separators.</summary>
    public static string Fingerprint(X509Certificate2 certificate) =>
        Convert.ToHexString(SHA256.HashData(certificate.RawData));

    /// <summary>What to present to a client that asked for <paramref name="serverName"/> (null: no SNI).</summary>
    public SslStreamCertificateContext For(string? serverName)
    {
        if (string.IsNullOrEmpty(serverName)) return defaultContext;
        var name = serverName.TrimEnd('.').ToLowerInvariant();
        if (WorkspaceDirectory.CertificateNames.Contains(name) || !IsMintable(name)) return defaultContext;
        if (minted.TryGetValue(name, out var context)) return context;
        // A flood of made-up names may not grow the cache without bound.
        if (minted.Count >= MintedCapacity) minted.Clear();
        return minted.GetOrAdd(name, n => Context(Mint([n])));
    }

    /// <summary>A DNS name under .localhost (RFC 6761), made of ordinary labels.</summary>
    public static bool IsMintable(string name)
    {
        if (name.Length > 253 || !name.EndsWith(".localhost", StringComparison.Ordinal)) return false;
        foreach (var label in name.Split('.'))
        {
            if (label.Length is 0 or > 63 || label[0] == '-' || label[^1] == '-') return false;
            foreach (var c in label)
                if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '-')) return false;
        }
        return true;
    }

    private SslStreamCertificateContext Context(X509Certificate2 leaf) =>
        // The authority goes with every handshake so that a client that pins it can build the chain.
        SslStreamCertificateContext.Create(leaf, [authorityPublic], offline: true);

    private X509Certificate2 Mint(IReadOnlyList<string> names)
    {
        var request = new CertificateRequest("CN=" + names[0], leafKey, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        foreach (var name in names)
        {
            if (IPAddress.TryParse(name, out var ip)) san.AddIpAddress(ip);
            else san.AddDnsName(name);
        }
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        var now = DateTimeOffset.UtcNow;
        var notAfter = new[] { now.AddDays(397), new DateTimeOffset(authority.NotAfter.ToUniversalTime()).AddMinutes(-1) }.Min();
        using var signed = request.Create(authority, now.AddDays(-1), notAfter, RandomNumberGenerator.GetBytes(16));
        var withKey = signed.CopyWithPrivateKey(leafKey);
        if (!OperatingSystem.IsWindows()) return withKey;
        // SChannel refuses an ephemeral key; elsewhere the round trip only costs time, on every minted name.
        using (withKey) return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    private static X509Certificate2 Load(string certPath, string keyPath)
    {
        using var pem = X509Certificate2.CreateFromPemFile(certPath, keyPath);
        return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
    }

    private static bool IsCurrentAuthority(X509Certificate2 certificate) =>
        certificate.NotAfter > DateTime.Now.AddDays(30)
        && certificate.Extensions.OfType<X509BasicConstraintsExtension>().Any(b => b.CertificateAuthority)
        && certificate.Extensions.Any(e => e.Oid?.Value == NameConstraintsOid);

    /// <remarks>
    /// The authority is issued by a root whose key is dropped at once. A self-signed authority would
    /// be left out of the handshake (TLS omits the root of a chain), and a client that knows it
    /// only by its fingerprint could not check the signature; the one-off root can sign nothing else.
    /// </remarks>
    private static void CreateAuthority(string certPath, string keyPath)
    {
        var now = DateTimeOffset.UtcNow;
        using var rootKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var rootRequest = new CertificateRequest("CN=Zindle demo workspace root (key discarded)", rootKey, HashAlgorithmName.SHA256);
        rootRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 1, true));
        rootRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        rootRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(rootRequest.PublicKey, false));
        using var root = rootRequest.CreateSelfSigned(now.AddDays(-2), now.AddYears(10).AddDays(1));

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Zindle demo workspace authority", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));
        request.CertificateExtensions.Add(new X509Extension(NameConstraintsOid, LocalhostOnly(), critical: true));
        using var certificate = request.Create(root, now.AddDays(-1), now.AddYears(10), RandomNumberGenerator.GetBytes(16));
        PrivateFiles.Write(keyPath, key.ExportPkcs8PrivateKeyPem());
        PrivateFiles.Write(certPath, certificate.ExportCertificatePem());
    }

    /// <summary>
    /// NameConstraints (RFC 5280 4.2.1.10) permitting only localhost and the names under it and
    /// 127.0.0.0/8: should the key ever leak, it can vouch for no real host.
    /// </summary>
    private static byte[] LocalhostOnly()
    {
        var w = new AsnWriter(AsnEncodingRules.DER);
        using (w.PushSequence())
        using (w.PushSequence(new Asn1Tag(TagClass.ContextSpecific, 0)))
        {
            using (w.PushSequence())
                w.WriteCharacterString(UniversalTagNumber.IA5String, "localhost", new Asn1Tag(TagClass.ContextSpecific, 2));
            using (w.PushSequence())
                w.WriteOctetString([127, 0, 0, 0, 255, 0, 0, 0], new Asn1Tag(TagClass.ContextSpecific, 7));
        }
        return w.Encode();
    }

    public void Dispose()
    {
        foreach (var context in minted.Values) context.TargetCertificate.Dispose();
        Default.Dispose();
        authorityPublic.Dispose();
        authority.Dispose();
        leafKey.Dispose();
    }
}
