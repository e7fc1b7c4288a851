/*
 * Checks which server certificates the app's HTTP client accepts for a given set of pins. The
 * request tests go through Get, which calls a TinyTlsServer or the shared workspace server over
 * HTTPS and returns the recorded callback; a refused handshake shows as a failure with code 0,
 * while a real HTTP status proves the handshake passed. The authority cases instead build
 * certificates in memory and call CertificatePins.Validate directly. ServiceCaller's registered
 * caller is static, so Get replaces it and Dispose clears it.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Zindle.Platform.Threading;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using WebRequest = Zindle.Server.WebRequest;

namespace Zindle.Tests.Server;

[Collection(ServerCollection.Name)]
public sealed class TlsTests(WorkspaceFixture workspace) : IDisposable, IClassFixture<WorkspaceFixture>
{
    private readonly MainThreadQueue queue = new();

    public void Dispose() => ServiceCaller.Register(null);

    /// <summary>
    /// Blocks until a callback arrives: the caller answers through queue, so RunUntil has to drain
    /// it on this thread, and it throws after its default 10 seconds. Each call registers a new
    /// caller, so pins from an earlier Get do not carry over.
    /// </summary>
    private CallbackLog Get(string url, CertificatePins pins)
    {
        ServiceCaller.Register(new ServiceCaller(queue, ZindleHttp.Create(pins)));
        var cb = new CallbackLog();
        ServiceCaller.MakeCall(WebRequest.GET, url, cb.OnBody, cb.OnError);
        MainThread.RunUntil(queue, () => cb.Done);
        return cb;
    }

    [Fact]
    public void AnUnpinnedSelfSignedCertificateIsRefused()
    {
        using var server = new TinyTlsServer("demo.localhost");
        var cb = Get($"https://demo.localhost:{server.Port}/api/user", new CertificatePins());
        Assert.Equal(("failure", 0), (cb.Calls[0], cb.Code));
        Assert.Contains("SSL", cb.Error);
    }

    /// <summary>
    /// The certificate is pinned in each row, so only the name decides. A wildcard stands for
    /// exactly one label: *.localhost covers acme.localhost but not a.b.localhost.
    /// </summary>
    [Theory]
    [InlineData("demo.localhost", "demo.localhost", true)]
    [InlineData("*.localhost", "acme.localhost", true)] // wildcards are matched by us, not by the platform
    [InlineData("*.localhost", "a.b.localhost", false)]
    [InlineData("other.localhost", "demo.localhost", false)]
    public void APinnedCertificateMustStillNameTheHost(string certName, string host, bool accepted)
    {
        using var server = new TinyTlsServer(certName);
        var pins = new CertificatePins([server.Fingerprint]);
        // the host is never in DNS: names under .localhost go to loopback
        var cb = Get($"https://{host}:{server.Port}/", pins);
        Assert.Equal(accepted ? "success" : "failure", cb.Calls[0]);
        if (accepted) Assert.Equal("ok", cb.Body);
        else Assert.Equal(0, cb.Code);
    }

    [Theory]
    [InlineData("demo.localhost", 401)]            // a workspace: it wants a token
    [InlineData("acme.localhost", 503)]            // no such workspace, and the server can say so
    [InlineData("acme.corvane.localhost", 503)]    // deeper names too, which no wildcard would cover
    public void The_workspace_is_trusted_through_its_pinned_authority_for_any_localhost_name(string host, int status)
    {
        var cb = Get($"https://{host}:{workspace.Port}/api/corvane/configv2", new CertificatePins([workspace.Server.CertificateFingerprint]));
        Assert.Equal(("failure", status), (cb.Calls[0], cb.Code));
        // The same request without pins ends in code 0 instead of 401 or 503, which shows that the
        // pin is what made the handshake pass.
        Assert.Equal(0, Get($"https://{host}:{workspace.Port}/api/corvane/configv2", new CertificatePins()).Code);
    }

    public static TheoryData<string, string, string, bool> AuthorityCases => new()
    {
        { "acme.localhost", "acme.localhost", "authority", true },
        { "acme.localhost", "other.localhost", "authority", false },   // it must name the host asked for
        { "evil.example", "evil.example", "authority", false },        // beyond the authority's name constraint
        { "acme.localhost", "acme.localhost", "forged", false },       // the authority's name, another key
    };

    [Theory]
    [MemberData(nameof(AuthorityCases))]
    public void A_pinned_authority_vouches_only_for_certificates_it_signed_within_its_names(string certName, string host, string signer, bool accepted)
    {
        var caPath = workspace.Server.CertificatePath;
        using var authority = X509Certificate2.CreateFromPemFile(caPath, Path.Combine(Path.GetDirectoryName(caPath)!, "workspace-ca-key.pem"));
        using var forgedKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Reusing the authority's subject makes the leaf's issuer name identical for both signers,
        // so only the signature differs.
        var forgedRequest = new CertificateRequest(authority.SubjectName, forgedKey, HashAlgorithmName.SHA256);
        // CertificateRequest.Create refuses an issuer without basic constraints that mark it as a
        // CA, so the forged one needs them to sign the leaf at all.
        forgedRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        using var forged = forgedRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var leafKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + certName, leafKey, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName(certName);
        request.CertificateExtensions.Add(san.Build());
        using var leaf = request.Create(signer == "forged" ? forged : authority, DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1), [7, 7, 7]);
        // What a handshake hands over: the leaf, and the authority the server sent along.
        using var presented = new X509Chain();
        // The real authority is supplied even in the forged row, so its name matches the leaf's
        // issuer while its key does not match the signature.
        presented.ChainPolicy.ExtraStore.Add(X509CertificateLoader.LoadCertificate(authority.RawData));

        var pins = new CertificatePins([workspace.Server.CertificateFingerprint]);

        // The flags report chain errors but no name mismatch, so for other.localhost Validate has
        // to compare the host with the certificate by itself.
        Assert.Equal(accepted, pins.Validate(host, leaf, presented, SslPolicyErrors.RemoteCertificateChainErrors));
    }

    /// <summary>
    /// Letter case and a trailing dot do not matter, but localhost must be the last whole label:
    /// notlocalhost fails because no dot precedes it.
    /// </summary>
    [Theory]
    [InlineData("localhost", true)]
    [InlineData("demo.localhost", true)]
    [InlineData("Demo.LocalHost.", true)]
    [InlineData("localhost.example", false)]
    [InlineData("notlocalhost", false)]
    public void LoopbackNames(string host, bool loopback) => Assert.Equal(loopback, ZindleHttp.IsLoopbackName(host));
}
