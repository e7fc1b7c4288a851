using System.Numerics;
using Zindle.Core;
using Zindle.Games;
using Zindle.Games.Mcq;
using Zindle.Games.WhackAMole;
using Zindle.Screens.Profile;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Automation;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Records;
using Zindle.Screens.Questions;
using Zindle.Screens.Shell;
using Zindle.Server;
using Zindle.Tests.Server.Support;
using Zindle.Tests.Support;

namespace Zindle.Tests.Games;

/// <summary>
/// A headless app signed in to the fixture's workspace as the demo member: the surviving object
/// holds the hand-over store and the navigator, and the game scene is loaded the way the
/// calendar loads it. Scenes it does not build are registered empty, so that loads show. With the
/// app state object it also holds the member and the workspace's media cookies, as after sign-in.
/// </summary>
internal sealed class GameSceneHarness : IDisposable
{
    private readonly ZindleSettings settingsBefore = ZindleSettings.Current;
    private readonly Func<string?> accountBefore = ServerConfiguration.AccountUrlSource;
    private readonly TempStorage storage = new();
    private readonly LogCapture log;
    private readonly Func<System.Net.Http.HttpClient> imagesBefore = ImageDownload.Client;
    private readonly System.Net.Http.HttpClient images;

    /// <param name="reset">False to look at what the workspace holds now: its state is kept and only the faults are cleared.</param>
    public GameSceneHarness(WorkspaceFixture workspace, bool withArt = false, bool reset = true, bool withGameManager = false, int width = 1280, int height = 720)
    {
        Workspace = workspace;
        if (reset) workspace.Reset();
        else workspace.ClearFaults();
        Log.WriteToConsole = false;
        ZindleSettings.Current = settingsBefore.ResolvePort(workspace.Port);
        string account = "demo.localhost:" + workspace.Port;
        ServerConfiguration.AccountUrlSource = () => account;

        Backend = new HeadlessBackend(width, height);
        Host = new SceneHost(Clock, Backend);
        AppClock.Source = Clock;
        Sounds = new RecordingAudioBackend(() => Clock.RealTime);
        Host.Services.Add(new TextEngine(Host.Renderer));
        Host.Services.Add(new AudioSystem(Sounds).AddStandardClips());
        Host.Services.Add(storage.Directory);
        Host.Services.Add(new BusyIndicator(Host));
        if (withArt) Host.Services.Add(new ArtLibrary(Host.Renderer, Path.Combine(AppContext.BaseDirectory, "assets", "art")));
        ServiceCaller.Register(new ServiceCaller(Host.MainThread, ZindleHttp.Create(workspace.Pins)));
        images = ZindleHttp.Create(workspace.Pins);
        ImageDownload.Client = () => images;

        var keeper = Host.Persistent.CreateNode("GameManager");
        Questions = keeper.AddComponent<QuestionManager>();
        Questions.Storage = storage.Directory;
        Navigator = keeper.AddComponent<SceneLoader>();
        QuizController.PendingStore = Questions;
        if (withGameManager)
        {
            var game = new GameManager { Storage = storage.Directory };
            keeper.AddComponent(game);
            App = game;
        }
        Api = new APIManager(new OAuthController(storage.Directory, () => DateTime.UtcNow));
        APIManager.SetInstance(Api);

        Host.Register(SceneNames.MCQ, MCQScene.Build);
        Host.Register(SceneNames.WhackAMole, WhackAMoleScene.Build);
        foreach (var name in new[] { SceneNames.QuestionsForPhone, SceneNames.QuestionsForTablet, SceneNames.ReLogin, "Start" })
            Host.Register(name, _ => { });
        Host.SceneLoaded += s => ScenesLoaded.Add(s.Name);
        Host.LoadSceneNow("Start");
        Host.RunFrame();

        log = new LogCapture();
        SignIn();
    }

    public WorkspaceFixture Workspace { get; }

    /// <summary>The app state object, when the harness was made with one.</summary>
    public GameManager? App { get; }
    public ManualClock Clock { get; } = new(TestDay.Now);
    public HeadlessBackend Backend { get; }
    public SceneHost Host { get; }
    public RecordingAudioBackend Sounds { get; }
    public QuestionManager Questions { get; }
    public SceneLoader Navigator { get; }
    public APIManager Api { get; }
    public List<string> ScenesLoaded { get; } = [];

    public IReadOnlyList<string> LogLines => log.Lines;

    public MCQSceneController Game => GameOf<MCQSceneController>();

    public T GameOf<T>() where T : ZindleGameSceneController =>
        Host.Active.FindComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " scene.");

    /// <summary>Frames until the condition holds (server answers arrive in real time).</summary>
    public void RunUntil(Func<bool> done, double seconds = 15) => Host.RunUntil(done, seconds, pauseMs: 1);

    /// <summary>Game time passes, frame by frame.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Clock.FrameLength - 0.001f);
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    /// <summary>Rounds of last month and this month as the workspace sends them to the demo member.</summary>
    public List<Round> FetchRounds()
    {
        var today = TestDay.Date;
        var from = new DateTime(today.Year, today.Month, 1).AddMonths(-1);
        Round[]? rounds = null;
        Api.GetMonthlyRounds(from, today, r => rounds = r, (e, c) => throw new InvalidOperationException($"Rounds failed: {c} {e}"));
        RunUntil(() => rounds != null);
        return rounds!.ToList();
    }

    /// <summary>A standard three-answer question with one correct answer, from a round of this month or of an earlier one.</summary>
    public (Round Round, Question Question) StandardQuestion(bool thisMonth = true, int skip = 0)
    {
        var pick = FetchRounds()
            .Where(r => r.wasPublishedThisMonth == thisMonth)
            .SelectMany(r => (r.questions ?? []).Select(q => (Round: r, Question: q)))
            .Where(x => x.Question.zindleQuestionType == ZindleQuestionType.Standard && x.Question.answers?.Count == 3
                && x.Question.GetCorrectAnswers().Count == 1)
            .Skip(skip)
            .First();
        return pick;
    }

    /// <summary>A playable whack-a-mole question (six answers, three right) that the demo member has not played.</summary>
    public (Round Round, Question Question) WhackAMoleQuestion(int skip = 0) =>
        FetchRounds()
            .SelectMany(r => (r.questions ?? []).Select(q => (Round: r, Question: q)))
            .Where(x => x.Question.zindleQuestionType == ZindleQuestionType.WhackAMole && x.Question.formatIsValid && !x.Question.hasLastScore)
            .Skip(skip)
            .First();

    /// <summary>Hands the question over as the day panel does and loads its game scene.</summary>
    public MCQSceneController Open(Round round, Question question, List<Question>? next = null) =>
        Open<MCQSceneController>(round, question, next);

    /// <summary>The same for the game of <typeparamref name="T"/>; <paramref name="scene"/> loads a scene by name instead of by the question's type.</summary>
    public T Open<T>(Round round, Question question, List<Question>? next = null, string? scene = null) where T : ZindleGameSceneController
    {
        Questions.currentRound = round;
        Questions.currentQuestion = question;
        Questions.nextQuestions = next;
        if (scene != null) Navigator.LoadScene(scene);
        else Navigator.LoadSceneForQuestion(question);
        Host.RunFrame();
        Host.RunFrame();
        return GameOf<T>();
    }

    /// <summary>Draws a game's art ahead as the calendar does before a question is tapped; the count of pictures then cached.</summary>
    public int PrepareArtAsTheCalendarDoes(string scene)
    {
        var art = Host.Services.Get<ArtLibrary>();
        var steps = new Stack<System.Collections.IEnumerator>([GameArt.Prepare(art, scene)]);
        while (steps.Count > 0)
        {
            var top = steps.Peek();
            if (!top.MoveNext()) steps.Pop();
            else if (top.Current is System.Collections.IEnumerator nested) steps.Push(nested);
            else if (top.Current is Task task) task.Wait();
        }
        return art.CachedCount;
    }

    /// <summary>
    /// Milliseconds from the tap on the question to the game's first drawn frame, for each of
    /// <paramref name="runs"/> openings, with the calendar between them; each opening draws no picture
    /// beyond the <paramref name="prepared"/> ones.
    /// </summary>
    public List<double> OpeningTimes(Round round, Question question, int prepared, int runs = 2)
    {
        var art = Host.Services.Get<ArtLibrary>();
        var loads = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            Questions.currentRound = round;
            Questions.currentQuestion = question;
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Navigator.LoadSceneForQuestion(question);
            // The load takes effect at the end of this frame; the next one draws the game.
            Host.RunFrame();
            Host.RunFrame();
            loads.Add(watch.Elapsed.TotalMilliseconds);
            Assert.Equal(SceneLoader.SceneForQuestionType(question.zindleQuestionType), Host.Active.Name);
            Assert.Equal(prepared, art.CachedCount);
            Navigator.LoadScene(SceneNames.QuestionsForPhone);
            Host.RunFrame();
        }
        return loads;
    }

    /// <summary>The screen as the last frame drew it, as PNG; kept in ZINDLE_SHOTS when that names a folder.</summary>
    public byte[] Screenshot(string name)
    {
        var recorder = Backend.Recorder;
        var png = FrameRasterizer.ToPng(recorder.LastFrame, recorder.ScreenWidth, recorder.ScreenHeight);
        if (Environment.GetEnvironmentVariable("ZINDLE_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), png);
        }
        return png;
    }

    public Node Node(string name) => Host.Active.Find("#" + name) ?? throw new InvalidOperationException("No node " + name);

    public void Tap(string name)
    {
        var rect = Node(name).GetComponent<RectTransform>()!.ScreenRect;
        Backend.ScriptedInput.Tap(new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>OK on the instructions, until the attempt-only post has been answered.</summary>
    public void Start()
    {
        int before = LogLines.Count;
        Tap("okButton");
        RunUntil(() => LogLines.Skip(before).Any(l => l.Contains("initial", StringComparison.Ordinal)) || ScenesLoaded.Contains(SceneNames.ReLogin));
    }

    public bool Shows(string text) => SceneInspector.ShowsText(Host, text);

    public List<WorkspaceFixture.Logged> Attempts() =>
        Workspace.Requests().Where(r => r.method == "POST" && r.path.EndsWith("/quiz/attempt", StringComparison.Ordinal)).ToList();

    private void SignIn()
    {
        bool done = false;
        string password = Workspace.Server.Settings.UserPasswords["demo"];
        Api.Login("demo", password, _ => done = true, (e, c) => throw new InvalidOperationException($"Sign-in failed: {c} {e}"));
        RunUntil(() => done);
        if (App == null) return;
        User? user = null;
        Api.GetUser(u => user = u, (e, c) => throw new InvalidOperationException($"The member did not load: {c} {e}"));
        RunUntil(() => user != null);
        App.currentUser = user;
    }

    public void Dispose()
    {
        if (App is { IsDestroyed: false })
        {
            App.Node.Destroy();
            Host.RunFrame();
        }
        ImageDownload.Client = imagesBefore;
        images.Dispose();
        log.Dispose();
        ServiceCaller.Register(null);
        APIManager.SetInstance(null);
        QuizController.PendingStore = null;
        ZindleSettings.Current = settingsBefore;
        ServerConfiguration.AccountUrlSource = accountBefore;
        AppClock.Source = null;
        storage.Dispose();
    }
}
