using Zindle.Platform.Threading;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using WebRequest = Zindle.Server.WebRequest;

namespace Zindle.Tests.Server;

[Collection(ServerCollection.Name)]
public sealed class TlsTests : IDisposable
{
    private readonly MainThreadQueue queue = new();

    public void Dispose() => ServiceCaller.Register(null);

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
    [InlineData("localhost", true)]
    [InlineData("demo.localhost", true)]
    [InlineData("Demo.LocalHost.", true)]
    [InlineData("localhost.example", false)]
    [InlineData("notlocalhost", false)]
    public void LoopbackNames(string host, bool loopback) => Assert.Equal(loopback, ZindleHttp.IsLoopbackName(host));
}
