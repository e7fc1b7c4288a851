using Zindle.Core;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Threading;
using Zindle.Server;

namespace Zindle.Tests.Server.Support;

/// <summary>
/// Wiring of the app's server layer against the fixture's workspace: settings with its port and
/// certificate, a caller answering on this test's "main thread", a token store in a fresh folder.
/// </summary>
public abstract class LiveServerTest : IDisposable
{
    private readonly ZindleSettings settingsBefore = ZindleSettings.Current;
    private readonly Func<string?> accountBefore = ServerConfiguration.AccountUrlSource;
    private readonly Action<string, bool> listener;
    private readonly TempStorage storage = new();

    /// <param name="reseed">False for tests that change nothing on the server: only the faults are cleared.</param>
    protected LiveServerTest(WorkspaceFixture workspace, bool reseed = true)
    {
        Workspace = workspace;
        if (reseed) workspace.Reset(); else workspace.ClearFaults();
        // From the shipped file, not whatever an earlier test left current.
        ZindleSettings.Current = ZindleSettings.Load(Path.Combine(AppContext.BaseDirectory, ZindleSettings.FileName)).ResolvePort(workspace.Port);
        Account = "demo.localhost:" + workspace.Port;
        ServerConfiguration.AccountUrlSource = () => Account;
        Cookies = [];
        ServiceCaller.Register(new ServiceCaller(Queue, ZindleHttp.Create(workspace.Pins)) { SaveCookies = Cookies.Add });
        QuizController.PendingStore = PendingStore;
        OAuth = NewOAuth();
        Api = new APIManager(OAuth);
        listener = (line, _) => { lock (LogLines) LogLines.Add(line); };
        Log.LineWritten += listener;
    }

    protected WorkspaceFixture Workspace { get; }
    protected MainThreadQueue Queue { get; } = new();
    protected string Account { get; set; }
    protected List<string> Cookies { get; }
    private RecordingPendingStore PendingStore { get; } = new();

    /// <summary>The final posts' responses that the workspace has not accepted.</summary>
    protected List<Zindle.Records.UserResponse[]> Pending => PendingStore.Held;
    protected List<string> LogLines { get; } = [];
    protected TimeSpan ClockOffset { get; set; }
    protected OAuthController OAuth { get; private set; }
    protected APIManager Api { get; private set; }

    protected DateTime UtcNow => DateTime.UtcNow + ClockOffset;

    /// <summary>A token manager as after a restart: nothing in memory, the same files.</summary>
    protected OAuthController NewOAuth() => new(storage.Directory, () => UtcNow);

    protected void Restart()
    {
        OAuth = NewOAuth();
        Api = new APIManager(OAuth);
    }

    protected string DemoPassword => Workspace.Server.Settings.UserPasswords["demo"];

    /// <summary>Runs one operation to its single callback; the outcome is "success" or "failure", with what it got.</summary>
    protected (string Outcome, object? Result, int Code) Run(Action<Action<object?>, ErrorBlock> op, double seconds = 15)
    {
        var calls = new List<(string, object?, int)>();
        op(r => calls.Add(("success", r, 0)), (e, c) => calls.Add(("failure", e, c)));
        MainThread.RunUntil(Queue, () => calls.Count > 0, seconds);
        MainThread.RunFor(Queue, 0.05);
        return Assert.Single(calls);
    }

    protected void SignIn()
    {
        var (outcome, _, _) = Run((s, f) => Api.Login("demo", DemoPassword, a => s(a), f));
        Assert.Equal("success", outcome);
    }

    public virtual void Dispose()
    {
        Log.LineWritten -= listener;
        ServiceCaller.Register(null);
        QuizController.PendingStore = null;
        ZindleSettings.Current = settingsBefore;
        ServerConfiguration.AccountUrlSource = accountBefore;
        storage.Dispose();
        GC.SuppressFinalize(this);
    }
}
