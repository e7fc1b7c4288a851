using System.Numerics;
using Zindle.Core;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Device;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Support;

namespace Zindle.Tests.Screens.Questions;

/// <summary>
/// A headless run of the app for calendar tests: the surviving object (with its navigator), the
/// questions scenes, empty stand-ins for the six games (so that their questions are offered), a
/// manual clock and a caller that answers in the host's frames.
/// </summary>
internal sealed class CalendarHost : IDisposable
{
    private readonly TempStorage storage = new();

    /// <param name="games">the game scenes the build has (default: the game's own), as empty stand-ins</param>
    public CalendarHost(DateTime now, WorkspaceFixture? workspace = null, bool art = false, int width = 1280, int height = 720, float? dpi = null,
        IEnumerable<string>? games = null)
    {
        Clock = new ManualClock(now);
        AppClock.Source = Clock;
        Backend = new HeadlessBackend(width, height);
        Host = new SceneHost(Clock, Backend);
        Host.Services.Add(storage.Directory);
        Host.Services.Add(new TextEngine(Host.Renderer));
        Host.Services.Add(new DeviceInfo(Host, new AppInfo("com.example.zindle", "Zindle", "1.0"), dpi));
        Host.Services.Add(new AudioSystem(new SilentAudioBackend(() => 0)));
        Busy = Host.Services.Add(new BusyIndicator(Host));
        if (art) Host.Services.Add(new ArtLibrary(Host.Renderer, Path.Combine(AppContext.BaseDirectory, "assets", "art")));
        Host.Register("Start", s => s.CreateNode("Loader").AddComponent<Loader>());
        Host.Register(SceneNames.QuestionsForTablet, QuestionsScene.BuildForTablet);
        Host.Register(SceneNames.QuestionsForPhone, QuestionsScene.BuildForPhone);
        // The calendar offers only games that exist.
        foreach (var game in games ?? AppScenes.GameScenes) Host.Register(game, s => s.CreateNode(game + "StandIn"));
        if (workspace != null) ServiceCaller.Register(new ServiceCaller(Host.MainThread, ZindleHttp.Create(workspace.Pins)));
        Host.LoadSceneNow("Start");
        Host.RunFrame();
        Loader = Game.Node.GetComponent<SceneLoader>() ?? Game.Node.AddComponent<SceneLoader>();
        Loader.LoadRequested += Requested.Add;
    }

    public ManualClock Clock { get; }
    public BusyIndicator Busy { get; }
    public HeadlessBackend Backend { get; }
    public SceneHost Host { get; }
    public SceneLoader Loader { get; }
    public List<string> Requested { get; } = [];
    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No GameManager.");
    public QuestionManager Store => Game.questionManager!;

    public QuestionsSceneController Controller => Host.Active.FindComponent<QuestionsSceneController>()
        ?? throw new InvalidOperationException("No calendar.");

    public DateLineHandler Line => Controller.dateLine!;

    /// <summary>The markers of the last drawing, by day.</summary>
    public List<DateMarkerHandler> Markers => Line.markers;

    public void Open(string scene = SceneNames.QuestionsForTablet)
    {
        Host.LoadSceneNow(scene);
        Host.RunFrame();
    }

    /// <summary>Frames until the condition holds; HTTP answers arrive in real time.</summary>
    public void RunUntil(Func<bool> done, double seconds = 15) => Host.RunUntil(done, seconds);

    /// <summary>Game time passes, one frame at a time.</summary>
    public void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += Clock.FrameLength) Host.RunFrame();
    }

    /// <summary>Opens the calendar and waits until the month's rounds are drawn.</summary>
    public void OpenAndWaitForMonth(string scene = SceneNames.QuestionsForTablet)
    {
        bool shown = false;
        Open(scene);
        Controller.MonthShown += _ => shown = true;
        RunUntil(() => shown);
        Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>
    /// Early in a month the demo's current month may lack a kind of day; the previous month, seeded
    /// in full, then serves.
    /// </summary>
    public void UseMonthWhere(Func<List<DateMarkerHandler>, bool> has)
    {
        if (has(Markers)) return;
        bool shown = false;
        Controller.MonthShown += _ => shown = true;
        Controller.SwitchPeriodToCurrent(false);
        RunUntil(() => shown);
        Run(1.2f);
        if (!has(Markers)) throw new InvalidOperationException("Neither month has the days this test needs.");
    }

    public void Tap(RectTransform rect)
    {
        var r = rect.ScreenRect;
        Backend.ScriptedInput.Tap(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Host.RunFrame();
        Host.RunFrame();
        Host.RunFrame();
    }

    public void Dispose()
    {
        HostedGame.Stop();
        ServiceCaller.Register(null);
        AppClock.Source = null;
        storage.Dispose();
    }
}
