/*
 * Runs the whole game in memory for the Profile tests, with no window, sound device or real clock.
 * The constructor swaps process-wide statics (settings, culture, clock, HTTP client, service
 * singletons) for test versions, builds the host and loads a first scene so that the game objects
 * exist. A test then usually calls SignIn when it needs a member, OpenProfile to reach the screen,
 * and Settle, RunUntil or Pass to move frames forward. Dispose puts the replaced singletons,
 * settings and culture back, so a harness must be disposed before the next one is made.
 */
using System.Globalization;
using System.Net.Http;
using Zindle.Core;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Screens.Profile;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Support;

namespace Zindle.Tests.Screens.Profile;

/// <summary>
/// The game on the headless host against the test workspace: a first scene that creates the app
/// state object, the real "Profile" scene and stand-ins for the screens it leads to, a signed-in
/// demo member, and helpers that run frames until the answers are in.
/// </summary>
internal sealed class ProfileHarness : IDisposable
{
    /// <summary>
    /// Kept in a field so that Contains and Remove see the same delegate instance; a lambda written
    /// at each place would not be found again. The null check keeps a node that already has a
    /// loader from getting a second one.
    /// </summary>
    private static readonly Action<Node> AddNavigator = n =>
    {
        if (n.GetComponent<SceneLoader>() == null) n.AddComponent<SceneLoader>();
    };

    private readonly WorkspaceFixture workspace;
    private readonly LogCapture log;
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the culture hold the values
    /// from before the harness changes them.
    /// </summary>
    private readonly ZindleSettings settingsBefore = ZindleSettings.Current;
    private readonly CultureInfo cultureBefore = CultureInfo.CurrentCulture;
    private readonly HttpClient http;

    public ProfileHarness(WorkspaceFixture workspace, RunningMode mode = RunningMode.Demo, DateTime? now = null)
    {
        this.workspace = workspace;
        workspace.Reset();
        CultureInfo.CurrentCulture = new CultureInfo("en-GB");
        // A new name per harness keeps stored pictures and logins of one test out of the next, and
        // lets Dispose delete the folder whole.
        Dir = Path.Combine(Path.GetTempPath(), "zindle-profile-" + Guid.NewGuid().ToString("N"));
        Storage = new StorageDirectory(Dir);
        Log.WriteToConsole = false;
        log = new LogCapture();
        // The mode is set on a copy with the workspace's port, so settingsBefore stays as it was
        // for Dispose to put back.
        ZindleSettings.Current = settingsBefore.ResolvePort(workspace.Port) with { runningMode = mode };
        // Evaluated at each call, because no GameManager exists yet at this point; until the first
        // scene has run it gives null.
        ServerConfiguration.AccountUrlSource = () => GameManager.Instance?.currentAccountURL;
        http = ZindleHttp.Create(workspace.Pins);
        ImageDownload.Client = () => http;
        CameraAccess.Probe = () => false;
        if (!GameManagerObject.Siblings.Contains(AddNavigator)) GameManagerObject.Siblings.Add(AddNavigator);
        DeviceScreen.Orientation = Zindle.Screens.Shell.ScreenOrientation.LandscapeLeft;

        // The default is a June noon, outside the December look, so a test that wants snow must
        // pass its own date.
        Clock = new ManualClock(now ?? new DateTime(2026, 6, 15, 12, 0, 0));
        AppClock.Source = Clock;
        Backend = new HeadlessBackend(1280, 720);
        Host = new SceneHost(Clock, Backend);
        Host.Services.Add(Storage);
        Host.Services.Add(new TextEngine(Host.Renderer));
        Host.Services.Add(new AudioSystem(new SilentAudioBackend(() => Host.Clock.RealTime)));
        Host.Services.Add(new ArtLibrary(Host.Renderer, Path.Combine(AppContext.BaseDirectory, "assets", "art")));
        Host.Services.Add(new SystemBrowser(Opened.Add));
        Host.Services.Add(new BusyIndicator(Host));
        OAuthController.SetInstance(new OAuthController(Storage, () => DateTime.UtcNow));
        APIManager.SetInstance(null);
        // Needs Host for its main thread, so it comes after the host is built. The cookie callback
        // looks up the GameManager when cookies arrive, not now.
        ServiceCaller.Register(new ServiceCaller(Host.MainThread, http) { SaveCookies = c => GameManager.Instance?.SaveCurrentUserCookies(c) });

        Host.Register("Start", s => s.CreateNode("Loader").AddComponent<Loader>());
        Host.Register(SceneNames.Profile, ProfileScene.Build);
        Host.Register(SceneNames.OrientationChange, OrientationChangeScene.Build);
        foreach (var name in new[] { SceneNames.Login, SceneNames.ReLogin, SceneNames.ProfilePicture, SceneNames.QuestionsForTablet,
                     SceneNames.QuestionsForPhone, SceneNames.Leaderboard, SceneNames.PasswordChange })
            Host.Register(name, s => s.CreateNode(name + "StandIn"));
        // Game and Loader throw until the first scene has created their objects, so this load and
        // its frame must come before the two lines that use them. Loads is hooked up last and
        // therefore starts empty.
        Host.LoadSceneNow("Start");
        Host.RunFrame();
        Game.SetCurrentAccountURL(Account);
        Loader.LoadRequested += Loads.Add;
    }

    public string Dir { get; }
    public StorageDirectory Storage { get; }
    public ManualClock Clock { get; }
    public HeadlessBackend Backend { get; }
    public SceneHost Host { get; }
    public List<string> Opened { get; } = [];
    public List<string> Loads { get; } = [];
    public string Account => "demo.localhost:" + workspace.Port;
    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No GameManager.");
    public SceneLoader Loader => SceneLoader.Of(Host) ?? throw new InvalidOperationException("No SceneLoader.");
    /// <summary>
    /// Looked up in the active scene at each use, so after a scene change it gives the new
    /// controller or throws; keep a reference only while the scene stays.
    /// </summary>
    public ProfileSceneController Profile => Host.Active.FindComponent<ProfileSceneController>() ?? throw new InvalidOperationException("Not on Profile.");
    public MainMenuHandler Menu => Host.Active.FindComponent<MainMenuHandler>() ?? throw new InvalidOperationException("No menu.");

    public IReadOnlyList<string> Lines => log.Lines;

    /// <summary>Signs the demo member in through the facade, as the login screen would.</summary>
    public void SignIn()
    {
        bool done = false;
        string? error = null;
        // The error callback also sets done, so a refused login ends the wait at once and the
        // assertion below shows the message.
        APIManager.Instance.Login("demo", workspace.Server.Settings.UserPasswords["demo"], _ => done = true, (e, _) => { error = e; done = true; });
        RunUntil(() => done);
        Assert.Null(error);
        // As after the login screen: the member fetched, and with it the workspace's media cookies.
        Zindle.Records.User? user = null;
        // Must be cleared first, or the next wait would end before the member has arrived.
        done = false;
        APIManager.Instance.GetUser(u => { user = u; done = true; }, (e, _) => { error = e; done = true; });
        RunUntil(() => done);
        Assert.Null(error);
        Game.currentUser = user;
        Assert.False(string.IsNullOrEmpty(Game.currentUserCookiesString()));
    }

    /// <summary>Loads "Profile" and runs until its four requests have answered (and the stored files are written).</summary>
    public void OpenProfile(bool waitForAnswers = true)
    {
        Loader.LoadScene(SceneNames.Profile);
        // The load is carried out by the next frame, as the assertion checks; the second frame
        // then runs with Profile already active.
        Host.RunFrame();
        Assert.Equal(SceneNames.Profile, Host.Active.Name);
        Host.RunFrame();
        if (waitForAnswers) Settle();
    }

    /// <summary>Runs frames until no request has been in flight for a while.</summary>
    public void Settle() => Host.Settle(quietSeconds: 0.6);

    public void RunUntil(Func<bool> done, double seconds = 15) => Host.RunUntil(done, seconds);

    /// <summary>Lets scene time pass (animations, delays).</summary>
    public void Pass(float seconds)
    {
        const float step = 1f / 60;
        // The small margin absorbs rounding in the summed steps, which could otherwise add a
        // frame: 0.5 s should give 30 frames, not 31. A part step counts as a full one, so 0.02 s
        // runs two frames.
        for (float t = 0; t < seconds - 1e-4f; t += step)
        {
            Clock.SetNextDelta(step);
            Host.RunFrame();
        }
    }

    public Node Find(string name) => Host.Active.FindByName(name) ?? throw new InvalidOperationException("No node " + name);

    public void Dispose()
    {
        HostedGame.Stop();
        log.Dispose();
        GameManagerObject.Siblings.Remove(AddNavigator);
        ServiceCaller.Register(null);
        OAuthController.SetInstance(null);
        APIManager.SetInstance(null);
        // Pointed back at the shared client before the harness's own client is disposed below, so
        // the static does not keep a disposed one.
        ImageDownload.Client = () => ZindleHttp.Shared;
        AppClock.Source = null;
        ZindleSettings.Current = settingsBefore;
        CultureInfo.CurrentCulture = cultureBefore;
        http.Dispose();
        // A file still held open, or a folder that was not created, must not fail a test that has
        // passed.
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
