using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Screens.Account;
using Zindle.Screens.Profile;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Support;

namespace Zindle.Tests.Screens.Account;

/// <summary>
/// The game on the headless host against the test workspace: its own storage folder, the Login
/// scene first, a stand-in "Profile" scene, and helpers that tap, type and wait. As the whole game
/// it has every scene of the build (and only those), its art and a clock on today.
/// <see cref="Restart"/> ends the run and starts again on the same folder.
/// </summary>
internal sealed class LoginHarness : IDisposable
{
    private readonly AccountWorkspace workspace;
    private readonly LogCapture log;
    private readonly bool withProfile;
    private readonly bool wholeGame;

    // App-wide settings and sources as they were before this game, put back afterwards for the other tests.
    private readonly ZindleSettings? settingsBefore = CurrentSettings();
    private readonly IReadOnlyList<string> suffixesBefore = ZindleGeneral.AllowedDomainSuffixes;
    private readonly Func<IEnumerable<string>?> loginAllowedBefore = ZindleGeneral.LoginAllowedURLs;
    private readonly Func<string?> accountBefore = ServerConfiguration.AccountUrlSource;

    public LoginHarness(AccountWorkspace workspace, bool withProfile = true, bool wholeGame = false)
    {
        this.workspace = workspace;
        this.withProfile = withProfile;
        this.wholeGame = wholeGame;
        workspace.Reset();
        Dir = Path.Combine(Path.GetTempPath(), "zindle-login-" + Guid.NewGuid().ToString("N"));
        Storage = new StorageDirectory(Dir);
        Log.WriteToConsole = false;
        log = new LogCapture();
        GameComposition.Apply(workspace.Settings);
        DeviceScreen.Orientation = Zindle.Screens.Shell.ScreenOrientation.LandscapeLeft;
        NewRun();
    }

    // Null when none could be loaded yet; putting null back lets the next use load them as before.
    private static ZindleSettings? CurrentSettings()
    {
        try
        {
            return ZindleSettings.Current;
        }
        catch (SettingsException)
        {
            return null;
        }
    }

    public string Dir { get; }
    public StorageDirectory Storage { get; }
    public ManualClock Clock { get; private set; } = null!;
    public HeadlessBackend Backend { get; private set; } = null!;
    public SceneHost Host { get; private set; } = null!;
    public RecordingBrowser Browser { get; } = new();
    public LoopbackAuthenticationSession Session { get; private set; } = null!;
    public List<string> Loads { get; } = [];
    /// <summary>Addresses the game asked the system browser to open.</summary>
    public List<string> Opened { get; } = [];
    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No GameManager.");
    public LoginSceneController Login => Host.Active.FindComponent<LoginSceneController>() ?? throw new InvalidOperationException("Not on Login.");

    public IReadOnlyList<string> Lines => log.Lines;

    /// <summary>Prepares the stored state of a returning user before the first frame (called between runs).</summary>
    public Action<GameManager>? BeforeStart { get; set; }

    private void NewRun()
    {
        // The whole game's calendar asks the workspace for this month, whose demo rounds run to today.
        Clock = new ManualClock(wholeGame ? TestDay.Now : null);
        AppClock.Source = wholeGame ? Clock : null;
        Backend = new HeadlessBackend(1280, 720);
        Host = new SceneHost(Clock, Backend);
        Host.Services.Add(Storage);
        Host.Services.Add(new TextEngine(Host.Renderer));
        Host.Services.Add(new BusyIndicator(Host));
        OAuthController.SetInstance(new OAuthController(Storage, () => DateTime.UtcNow));
        APIManager.SetInstance(null);
        ServiceCaller.Register(new ServiceCaller(Host.MainThread, workspace.Http) { SaveCookies = _ => { } });
        if (wholeGame)
        {
            Host.Services.Add(new AudioSystem(new SilentAudioBackend(() => Host.Clock.RealTime)));
            Host.Services.Add(new DeviceInfo(Host, new AppInfo("com.example.zindle", "Zindle", "1.0")));
            Host.Services.Add(new SystemBrowser(Opened.Add));
            Host.Services.Add(new ArtLibrary(Host.Renderer, Path.Combine(AppContext.BaseDirectory, "assets", "art")));
            SceneCatalog.RegisterAll(Host, typeof(GameComposition).Assembly);
            ImageDownload.Client = () => workspace.Http;
            CameraAccess.Probe = () => false;
        }
        else
        {
            Host.Register(SceneNames.Login, LoginScene.Build);
            Host.Register(SceneNames.ReLogin, ReLoginScene.Build);
            Host.Register(SceneNames.ForceUpdate, ForceUpdateScene.Build);
            Host.Register(SceneNames.OrientationChange, OrientationChangeScene.Build);
            Host.Register(SceneNames.PasswordChange, PasswordChangeScene.Build);
            Host.Register(SceneNames.SignUp, SignUpScene.Build);
            if (withProfile) Host.Register(SceneNames.Profile, s => s.CreateNode("ProfileStandIn"));
        }
        Host.SceneLoaded += s =>
        {
            Loads.Add(s.Name);
            GameComposition.FillBuildLists(workspace.Settings);
        };
        Host.LoadSceneNow(SceneNames.Login);
        BeforeStart?.Invoke(Game);
        var login = Host.Active.FindComponent<LoginSceneController>()!;
        login.safeBrowsingWebView = Browser;
        login.authenticationSession = Session = new LoopbackAuthenticationSession(Browser, Host.MainThread, Storage.Root, () => workspace.Http);
        Frame();
    }

    /// <summary>Ends this run and starts the game again on the same storage folder.</summary>
    public void Restart()
    {
        Stop();
        Loads.Clear();
        NewRun();
    }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Host.RunFrame();
    }

    /// <summary>Lets scene time pass (timers, animations).</summary>
    public void Pass(float seconds)
    {
        float step = 0.05f;
        for (float t = 0; t < seconds - 1e-4f; t += step)
        {
            Clock.SetNextDelta(Math.Min(step, seconds - t));
            Host.RunFrame();
        }
    }

    /// <summary>Runs frames of almost no scene time until the condition holds (server answers arrive in real time).</summary>
    public void Until(Func<bool> done, double seconds = 15, string? what = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("Timed out waiting for " + (what ?? "the condition") + ". Log: " + string.Join(" | ", Lines.TakeLast(12)));
            Clock.SetNextDelta(0.0001f);
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Waits until no flow is running: the busy indicator is off and nothing is in flight for a moment.</summary>
    public void Settle(double seconds = 15)
    {
        Until(() => !Busy, seconds, "the flow to finish");
        var quietUntil = DateTime.UtcNow.AddMilliseconds(120);
        while (DateTime.UtcNow < quietUntil)
        {
            Clock.SetNextDelta(0.0001f);
            Host.RunFrame();
            Thread.Sleep(2);
            if (Busy) Until(() => !Busy, seconds, "the flow to finish");
        }
    }

    public bool Busy => Host.Services.Get<BusyIndicator>().IsShowing;

    public Node Node(string name) => Host.Active.FindByName(name) ?? throw new InvalidOperationException("No node " + name);

    public bool Shown(string name) => Host.Active.FindByName(name) is { ActiveInHierarchy: true };

    public void Type(string input, string text) => Node(input).GetComponent<InputField>()!.Text = text;

    /// <summary>Presses and releases at the node's centre, through the same input path as the mouse.</summary>
    public void Tap(string name)
    {
        var rect = Node(name).GetComponent<RectTransform>()!;
        EventSystem.For(Host.Active).UpdateLayout();
        var r = rect.ScreenRect;
        Backend.ScriptedInput.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Frame(3);
    }

    public void Key(Zindle.Platform.Input.Key key)
    {
        Backend.ScriptedInput.Key(key);
        Frame(2);
    }

    /// <summary>The text of the alert on show on the active screen, or null.</summary>
    public string? Alert => Host.Active.FindByName("alertObject") is { ActiveSelf: true } a
        ? a.GetComponentInChildren<Label>(includeInactive: true)?.Text
        : null;

    private void Stop()
    {
        HostedGame.Stop();
        ServiceCaller.Register(null);
    }

    public void Dispose()
    {
        Stop();
        log.Dispose();
        OAuthController.SetInstance(null);
        APIManager.SetInstance(null);
        ZindleSettings.Current = settingsBefore!;
        ZindleGeneral.AllowedDomainSuffixes = suffixesBefore;
        ZindleGeneral.LoginAllowedURLs = loginAllowedBefore;
        ServerConfiguration.AccountUrlSource = accountBefore;
        WebBuildInterface.PendingLoginData = null;
        if (wholeGame)
        {
            AppClock.Source = null;
            ImageDownload.Client = () => ZindleHttp.Shared;
        }
        DeviceScreen.Orientation = Zindle.Screens.Shell.ScreenOrientation.LandscapeLeft;
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
