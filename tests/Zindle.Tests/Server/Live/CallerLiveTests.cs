/*
 * Checks what the registered ServiceCaller makes of each kind of HTTP outcome. A test usually
 * signs in, plants a fault on one path and compares the outcome, payload and code that Run
 * returns. An answer with a failing status keeps its body and status, while a call that gets no
 * answer fails with code 0. Some tests swap shared state for their scenario, such as the
 * registered caller, its timeout or the account address.
 */
using System.Net;
using System.Net.Sockets;
using Zindle.Core;
using Zindle.Records;
using Zindle.Server;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Server.Live;

/// <summary>The caller's answer handling over real HTTPS: status classes, dropped connections, cookies.</summary>
[Collection(ServerCollection.Name)]
public sealed class CallerLiveTests(WorkspaceFixture workspace) : LiveServerTest(workspace), IClassFixture<WorkspaceFixture>
{
    [Fact]
    public void A204WithAnEmptyBodyIsASuccess()
    {
        SignIn();
        Workspace.Fault("POST", "/oauth/destroy/", 204);
        // The status shows only in the success text. The code is 0 because this success callback
        // passes none on.
        Assert.Equal(("success", "DESTROY SUCCESS: 204", 0), Run((s, f) => Api.DestroyUserToken(t => s(t), f)));
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    public void RedirectsAreFailuresAndAreNotFollowed(int status)
    {
        SignIn();
        Workspace.Fault("GET", "/api/user", status, "moved");
        Assert.Equal(("failure", "moved", status), Run((s, f) => Api.GetUser(u => s(u), f)));
        Assert.Single(Workspace.Requests(), r => r.path == "/api/user");
    }

    [Fact]
    public void A401IsTheBodyAndTheCode()
    {
        SignIn();
        Workspace.Fault("GET", "/api/user", 401, "{\"error\":\"invalid_token\"}");
        Assert.Equal(("failure", "{\"error\":\"invalid_token\"}", 401), Run((s, f) => Api.GetUser(u => s(u), f)));
    }

    [Fact]
    public void ADroppedConnectionIsCodeZero()
    {
        SignIn();
        Workspace.Fault("GET", "/api/user", 0, drop: true);
        var (outcome, _, code) = Run((s, f) => Api.GetUser(u => s(u), f));
        Assert.Equal(("failure", 0), (outcome, code));
        Assert.Contains(LogLines, l => l.StartsWith("Connection error: ") && l.EndsWith("\nResponse code: 0"));
    }

    [Fact]
    public void NoServerIsCodeZero()
    {
        // Port 0 lets the system pick a free port; once the listener is stopped, nothing is
        // expected to answer there.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Account = "demo.localhost:" + closedPort;
        var (outcome, error, code) = Run((s, f) => Api.Login("demo", DemoPassword, a => s(a), f));
        Assert.Equal(("failure", 0), (outcome, code));
        Assert.False(string.IsNullOrEmpty((string)error!));
    }

    [Fact]
    public void TheWorkspaceIsRefusedWhenItsCertificateIsNotPinned()
    {
        // With an empty pin set the client rejects the workspace's certificate during the TLS
        // handshake, so no request gets as far as the server's log.
        ServiceCaller.Register(new ServiceCaller(Queue, ZindleHttp.Create(new CertificatePins())));
        var (outcome, error, code) = Run((s, f) => Api.Login("demo", DemoPassword, a => s(a), f));
        Assert.Equal(("failure", 0), (outcome, code));
        Assert.Contains("SSL", (string)error!);
        Assert.Empty(Workspace.Requests());
    }

    [Fact]
    public void ASlowAnswerTimesOutAsCodeZero()
    {
        SignIn();
        // 300 ms against an answer held back for 3000 ms. The timeout is static, so the finally
        // block must set it to 30 seconds even when an assertion fails.
        ServiceCaller.RequestTimeout = TimeSpan.FromMilliseconds(300);
        try
        {
            Workspace.Fault("GET", "/api/user", 200, "{}", delayMs: 3000);
            var (outcome, error, code) = Run((s, f) => Api.GetUser(u => s(u), f));
            Assert.Equal(("failure", 0), (outcome, code));
            Assert.Contains("timed out", (string)error!);
        }
        finally
        {
            ServiceCaller.RequestTimeout = TimeSpan.FromSeconds(30);
        }
    }

    [Fact]
    public void CookiesAreReplacedOnlyBySuccessfulGeneralCalls()
    {
        SignIn();
        Assert.Empty(Cookies); // token answers set no media cookies
        Run((s, f) => Api.GetUser(u => s(u), f));
        var first = Assert.Single(Cookies);
        // The cookies are joined with commas, and splitting at ",CloudFront" leaves other commas
        // alone. The split swallows the prefix, so it is put back on all pieces but the first:
        // "CloudFront-Policy=a,CloudFront-Signature=b" gives "CloudFront-Policy" and
        // "CloudFront-Signature".
        var names = first.Split(",CloudFront").Select((p, i) => (i == 0 ? p : "CloudFront" + p).Split('=')[0]);
        Assert.Equal(["CloudFront-Policy", "CloudFront-Signature", "CloudFront-Key-Pair-Id"], names);

        Workspace.Fault("GET", "/api/user", 500, "boom");
        Run((s, f) => Api.GetUser(u => s(u), f));
        Run((s, f) => Api.GetSponsor((sp, c) => s(sp), f)); // the status-code entry point keeps none
        // Still the one set from the first fetch: neither the failed call nor the sponsor call has
        // added one.
        Assert.Single(Cookies);
        Run((s, f) => Api.GetConfig(c => s(c), f));
        Assert.Equal(2, Cookies.Count);
    }
}
