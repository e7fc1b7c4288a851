using System.Globalization;
using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Automation;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Screens.Buzz;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Games;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Support;

namespace Zindle.Tests.Screens.Buzz;

/// <summary>
/// The game on the headless host against the test workspace with the four buzz scenes: a first
/// scene that makes the app state object, stand-ins for the screens they lead to, a member signed
/// in through the app's own client, a manual clock and a sound device that keeps what it played.
/// </summary>
internal sealed class BuzzHarness : IDisposable
{
    private readonly WorkspaceFixture workspace;
    private readonly LogCapture log = new();
    private readonly ZindleSettings settingsBefore = ZindleSettings.Current;
    private readonly CultureInfo cultureBefore = CultureInfo.CurrentCulture;
    private readonly TempStorage storage = new();

    public BuzzHarness(WorkspaceFixture workspace, bool withArt = false)
    {
        this.workspace = workspace;
        workspace.Reset();
        CultureInfo.CurrentCulture = new CultureInfo("en-GB");
        Log.WriteToConsole = false;
        ZindleSettings.Current = settingsBefore.ResolvePort(workspace.Port);
        ServerConfiguration.AccountUrlSource = () => GameManager.Instance?.currentAccountURL;
        AppClock.Source = Clock;

        Host = new SceneHost(Clock, Backend);
        Sounds = new RecordingAudioBackend(() => Clock.RealTime);
        Host.Services.Add(Storage);
        Host.Services.Add(new TextEngine(Host.Renderer));
        Host.Services.Add(new AudioSystem(Sounds));
        Host.Services.Add(new BusyIndicator(Host));
        if (withArt) Host.Services.Add(new ArtLibrary(Host.Renderer, Path.Combine(AppContext.BaseDirectory, "assets", "art")));
        OAuthController.SetInstance(new OAuthController(Storage, () => DateTime.UtcNow));
        APIManager.SetInstance(null);
        ServiceCaller.Register(new ServiceCaller(Host.MainThread, ZindleHttp.Create(workspace.Pins)));

        Host.Register("Start", s => s.CreateNode("Loader").AddComponent<Loader>());
        Host.Register(SceneNames.BuzzHost, BuzzHostScene.Build);
        Host.Register(SceneNames.BuzzPlayer, BuzzPlayerScene.Build);
        Host.Register(SceneNames.BuzzCustomSetup, CustomBuzzSetupScene.Build);
        Host.Register(SceneNames.BuzzCustomHost, CustomBuzzHostScene.Build);
        foreach (var name in new[] { SceneNames.Profile, SceneNames.ReLogin })
            Host.Register(name, s => s.CreateNode(name + "StandIn"));
        Host.SceneLoaded += s => ScenesLoaded.Add(s.Name);
        Host.LoadSceneNow("Start");
        Host.RunFrame();
        Game.SetCurrentAccountURL("demo.localhost:" + workspace.Port);
    }

    public ManualClock Clock { get; } = new(new DateTime(2026, 6, 15, 12, 0, 0));
    public HeadlessBackend Backend { get; } = new(1280, 720);
    public SceneHost Host { get; }
    public RecordingAudioBackend Sounds { get; }
    public StorageDirectory Storage => storage.Directory;
    public List<string> ScenesLoaded { get; } = [];
    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No GameManager.");
    public SceneLoader Loader => SceneLoader.Of(Host) ?? throw new InvalidOperationException("No SceneLoader.");
    public CustomBuzzManager CustomBuzz => Game.customBuzzManager!;
    public IReadOnlyList<string> LogLines => log.Lines;

    public T Controller<T>() where T : class => Host.Active.FindComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on {Host.Active.Name}.");

    /// <summary>Signs a demo member in through the facade and keeps them as the login screen would.</summary>
    public void SignIn(string username = "demo")
    {
        bool done = false;
        string? error = null;
        APIManager.Instance.Login(username, workspace.Server.Settings.UserPasswords[username], _ => done = true, (e, _) => { error = e; done = true; });
        RunUntil(() => done);
        Assert.Null(error);
        Zindle.Records.User? user = null;
        done = false;
        APIManager.Instance.GetUser(u => { user = u; done = true; }, (e, _) => { error = e; done = true; });
        RunUntil(() => done);
        Assert.Null(error);
        Game.currentUser = user;
        Game.SaveLastLoggedInUser(username);
    }

    /// <summary>Loads a scene as a button would and runs until it has started (and, by default, its requests are answered).</summary>
    public void Open(string scene, bool settle = true)
    {
        Loader.LoadScene(scene);
        Host.RunFrame();
        Assert.Equal(scene, Host.Active.Name);
        Host.RunFrame();
        if (settle) Settle();
    }

    /// <summary>Runs frames until no request has been in flight for a while.</summary>
    public void Settle() => Host.Settle(quietSeconds: 0.4);

    public void RunUntil(Func<bool> done, double seconds = 15) => Host.RunUntil(done, seconds);

    /// <summary>Lets scene time pass, a 60th of a second a frame.</summary>
    public void Pass(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60 - 0.001f);
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    public Node Find(string name) => Host.Active.FindByName(name) ?? throw new InvalidOperationException("No node " + name);

    /// <summary>Whether the member can see the node: it and every parent are active.</summary>
    public bool Visible(string name) => Host.Active.FindByName(name) is { ActiveInHierarchy: true };

    public bool Shows(string text) => SceneInspector.ShowsText(Host, text);

    public void Tap(string name)
    {
        var rect = Find(name).GetComponent<RectTransform>()!.ScreenRect;
        TapAt(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
    }

    public void TapAt(Vector2 point)
    {
        Backend.ScriptedInput.Tap(point);
        Host.RunFrame();
        Host.RunFrame();
    }

    public void Key(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Backend.ScriptedInput.Key(key, modifiers);
        Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>Focuses the field and types into it, as a member at the keyboard does.</summary>
    public void Type(string field, string text)
    {
        Tap(field);
        Backend.ScriptedInput.Type(text);
        Host.RunFrame();
        Host.RunFrame();
    }

    public List<WorkspaceFixture.Logged> Posts(string pathEnd) =>
        workspace.Requests().Where(r => r.method == "POST" && r.path.EndsWith(pathEnd, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        HostedGame.Stop();
        log.Dispose();
        ServiceCaller.Register(null);
        OAuthController.SetInstance(null);
        APIManager.SetInstance(null);
        AppClock.Source = null;
        ZindleSettings.Current = settingsBefore;
        CultureInfo.CurrentCulture = cultureBefore;
        storage.Dispose();
    }
}
