/*
 * Builds the app's persistent GameManager object in a headless scene host and uses it to sign in,
 * fetch the member and post answers against a live workspace. The constructor first replaces
 * process-wide state (the registered ServiceCaller and the current settings), because the app
 * object is built on top of it; Dispose destroys the object and puts the settings back. Each call
 * reports through a callback, so the test starts it and then runs frames until a local variable
 * has been set.
 */
using Zindle.Core;
using Zindle.Platform.Device;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;
using Zindle.Records;
using Zindle.Server;
using Zindle.Tests.Server.Support;

namespace Zindle.Tests.Server.Live;

/// <summary>The server layer inside the running app: the app object's caller, workspace address, cookies and pending store.</summary>
[Collection(ServerCollection.Name)]
public sealed class AppObjectLiveTests : IClassFixture<WorkspaceFixture>, IDisposable
{
    private readonly WorkspaceFixture workspace;
    private readonly ZindleSettings settingsBefore = ZindleSettings.Current;
    private readonly TempStorage storage = new();
    private readonly SceneHost host;

    public AppObjectLiveTests(WorkspaceFixture workspace)
    {
        this.workspace = workspace;
        workspace.Reset();
        // Cleared first, so that the caller checked with Assert.Same in the test can't be one left
        // behind by an earlier test.
        ServiceCaller.Register(null);
        // From the shipped file, not whatever an earlier test left current.
        ZindleSettings.Current = ZindleSettings.Load(Path.Combine(AppContext.BaseDirectory, ZindleSettings.FileName)).ResolvePort(workspace.Port);
        // The app's shared client trusts what the settings pin; this test's workspace is pinned the way the embedded one is.
        ZindleHttp.Pins.Add(workspace.Server.CertificateFingerprint);
        host = new SceneHost(new ManualClock(), new HeadlessBackend());
        host.Services.Add(storage.Directory);
        host.Register("Empty", _ => { });
        host.LoadSceneNow("Empty");
        GameManagerObject.Build(host.Persistent.CreateNode(GameManager.ObjectName));
        host.RunFrame();
    }

    public void Dispose()
    {
        // The app object goes first, with one more frame, while its caller, settings and storage
        // still exist.
        if (GameManager.Instance is { } gm) host.Persistent.Destroy(gm.Node);
        host.RunFrame();
        ServiceCaller.Register(null);
        ZindleSettings.Current = settingsBefore;
        storage.Dispose();
    }

    /// <summary>
    /// Runs frames on the test's own thread until done returns true, and throws after 15 seconds.
    /// The limit uses the system clock because the host itself is given a ManualClock.
    /// </summary>
    private void RunFrames(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException();
            host.RunFrame();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void SignInFetchTheMemberKeepCookiesAndPendingResponses()
    {
        var gm = GameManager.Instance!;
        Assert.Same(gm.serviceCaller, ServiceCaller.Instance);
        gm.SetCurrentAccountURL("Demo.Localhost:" + workspace.Port);
        var api = new APIManager(new OAuthController(storage.Directory, () => DateTime.UtcNow));

        string? outcome = null;
        // The member is fetched from inside the login's success callback, so outcome is set only
        // when the chain ends: to the user name, or to "fail " and the code of the step that
        // failed.
        api.Login("demo", workspace.Server.Settings.UserPasswords["demo"], _ => api.GetUser(u => outcome = u.username, (e, c) => outcome = "fail " + c), (e, c) => outcome = "fail " + c);
        RunFrames(() => outcome != null);
        Assert.Equal("demo", outcome);
        Assert.Equal(3, gm.currentUserCookiesArray().Length);
        Assert.StartsWith("CloudFront-Policy=", gm.currentUserCookiesRequestHeaderString());

        workspace.Fault("POST", "/api/corvane/quiz/attempt", 500, "down");
        int? code = null;
        // The argument true asks for the answers to be kept when the post fails, which is why the
        // planted 500 must leave question q among the pending responses.
        api.PostAttempt([new UserResponse { roundId = "r", questionId = "q" }], true, () => code = 200, (e, c) => code = c);
        RunFrames(() => code != null);
        Assert.Equal(500, code);
        Assert.Contains(gm.questionManager!.GetAllPendingUserResponses(), r => r.questionId == "q");
    }
}
