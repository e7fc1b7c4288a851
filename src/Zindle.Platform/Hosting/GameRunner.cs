using System.Diagnostics;
using System.Reflection;
using Zindle.Platform.Art;
using Zindle.Platform.Audio;
using Zindle.Platform.Automation;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Device;
using Zindle.Platform.Input;
using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.Window;

namespace Zindle.Platform.Hosting;

/// <summary>
/// Starts the game: the clock, the window (or the headless backend), the host with its services,
/// the scenes of the given assemblies, the frame loop, and what the automation options ask for.
/// </summary>
public sealed class GameRunner : IDisposable
{
    // Frames are paced to this rate; frame times are measured without the wait.
    private const double TargetFrameSeconds = 1.0 / 60.0;

    // Art painted ahead goes to the renderer in small helpings between frames.
    private static readonly TimeSpan ArtUploadBudget = TimeSpan.FromMilliseconds(2);
    private const double MinimisedFrameSeconds = 0.1;

    /// <summary>How long the game keeps running after it was closed while <see cref="WorkInFlight"/> holds.</summary>
    public const double CloseGraceSeconds = 1.5;

    private readonly LaunchOptions options;
    private readonly Stopwatch loopWatch = new();
    private bool quitRequested;
    private bool firstFrameDone;
    private Task<SvgRaster?>? iconPainting;

    /// <param name="clock">The run's clock when something made before the window shares it; else a new one.</param>
    public GameRunner(LaunchOptions options, AppInfo app, RealClock? clock = null)
    {
        this.options = options;
        App = app;
        Clock = clock ?? new RealClock { FixedDate = options.Date };
        Events = new EventLog(options.EventsFile, () => Clock.RealTime);
        Backend = options.Headless
            ? new HeadlessBackend(options.WindowWidth, options.WindowHeight)
            : new RaylibBackend(options.WindowWidth, options.WindowHeight, app.Name, options.Fullscreen);
        Host = new SceneHost(Clock, Backend);
        RegisterServices();
        // Painted off the main thread and set when ready: the first frame does not wait for an icon.
        if (Backend is RaylibBackend && app.IconArt is { } icon && Host.Services.TryGet<ArtLibrary>() is { } iconArt)
            iconPainting = iconArt.FittedInBackground(icon, 64);
        Host.SceneLoaded += s => Events.Write("scene", ("name", s.Name));
        Host.ComponentFailed += (c, e) => Log.Error($"{c.GetType().Name} on '{c.Node.Path}' failed: {e.Message}\n{e.StackTrace}");
        Host.ApplicationPaused += paused => Events.Write(paused ? "pause" : "resume");
        PhysicsDebugOverlay.Install(Host);
        Log.LineWritten += OnLogLine;
    }

    public AppInfo App { get; }
    public RealClock Clock { get; }
    public IPlatformBackend Backend { get; }
    public SceneHost Host { get; }
    public EventLog Events { get; }
    public FrameStats Stats { get; } = new();

    // The start of the frame that asked for the scene now opening, until that scene's first frame ends.
    private double? openingSince;

    /// <summary>The script being played (<c>--script</c>), if any.</summary>
    public ScriptRunner? Script { get; private set; }

    /// <summary>How this backend saves screenshots.</summary>
    public IScreenCapture? Capture => Backend switch
    {
        IScreenCapture c => c,
        HeadlessBackend h => headlessCapture ??= new HeadlessScreenCapture(h.Recorder),
        _ => null,
    };

    private HeadlessScreenCapture? headlessCapture;

    /// <summary>Where screenshot steps and F12 write.</summary>
    public string ScreenshotsDir => Path.GetFullPath(options.ScreenshotsDir ?? "screenshots");

    /// <summary>Ends the loop after the current frame.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>
    /// Work that should end before the process does (answers being posted): once the window is
    /// closed, frames go on while it holds, for at most <see cref="CloseGraceSeconds"/>.
    /// </summary>
    public Func<bool>? WorkInFlight { get; set; }

    /// <summary>The whole run: returns the process exit code.</summary>
    public static int Run(LaunchOptions options, AppInfo app, IEnumerable<Assembly> sceneAssemblies, string defaultScene,
        Action<GameRunner>? configure = null, RealClock? clock = null)
    {
        GameRunner runner;
        try
        {
            runner = new GameRunner(options, app, clock);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (runner)
        {
            foreach (var asm in sceneAssemblies) SceneCatalog.RegisterAll(runner.Host, asm);
            configure?.Invoke(runner);
            string scene = options.Scene ?? defaultScene;
            if (!runner.Host.HasScene(scene))
            {
                Console.Error.WriteLine($"No scene is called '{scene}'. Scenes: {string.Join(", ", runner.Host.SceneNames.Order())}");
                return 2;
            }
            if (options.ScriptFile != null && !runner.LoadScript(options.ScriptFile)) return 1;
            runner.Host.LoadSceneNow(scene);
            return runner.RunLoop();
        }
    }

    private void RegisterServices()
    {
        Host.Services.Add(App);
        Host.Services.Add(Events);
        Host.Services.Add(new TextEngine(Host.Renderer));
        Host.Services.Add(new StorageDirectory(options.DataDir));
        Host.Services.Add(new ArtLibrary(Host.Renderer, Path.Combine(AppContext.BaseDirectory, "assets", "art")) { ViewportHeight = () => Host.Viewport.Height });
        var browser = Host.Services.Add(new SystemBrowser());
        Func<float?>? systemDpi = Backend is RaylibBackend window ? () => window.MonitorDpi : null;
        Host.Services.Add(new DeviceInfo(Host, App, options.ScreenDpi, systemDpi, browser));
        Host.Services.Add(new BusyIndicator(Host));
        Host.Services.Add(Camera.DesktopCameras.For(options.Camera));
        Host.Services.Add(new AudioSystem(OpenAudio()).AddStandardClips());
        // The script engine takes over a second to start: warm it before the first page is wanted.
        Web.WebEngine.StartInBackground();
    }

    private IAudioBackend OpenAudio()
    {
        if (!options.Headless && RaylibAudioBackend.TryOpen() is { } audio) return audio;
        if (!options.Headless) Log.Info("No sound device opened; the game runs silent.");
        return new SilentAudioBackend(() => Clock.RealTime);
    }

    /// <summary>Reads and checks the script file; false (with the reason printed) when it cannot be played.</summary>
    public bool LoadScript(string path)
    {
        List<ScriptStep> steps;
        try
        {
            steps = ScriptParser.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ScriptFailedException)
        {
            Log.Error($"The script {path} cannot be played: {e.Message}");
            return false;
        }
        ScriptedInputSource input;
        if (Backend is HeadlessBackend headless) input = headless.ScriptedInput;
        else if (Backend is RaylibBackend window) window.ScriptedInput = input = new ScriptedInputSource();
        else throw new InvalidOperationException("This backend cannot play scripts.");
        Script = new ScriptRunner(Host, input, Capture, ScreenshotsDir, Events) { InputDir = Path.GetDirectoryName(Path.GetFullPath(path)) };
        Script.Load(steps);
        return true;
    }

    /// <summary>Runs frames until the window closes or the game quits; returns the exit code.</summary>
    public int RunLoop()
    {
        var text = Host.Services.Get<TextEngine>();
        var art = Host.Services.TryGet<ArtLibrary>();
        loopWatch.Start();
        double next = 0;
        while (!quitRequested && !Backend.CloseRequested)
        {
            double start = loopWatch.Elapsed.TotalSeconds;
            double capturedBefore = Capture?.CaptureSeconds ?? 0;
            string scene = Host.Active.Name;
            text.NextFrame();
            Script?.BeforeFrame();
            if (Script is { IsFinished: true } or { QuitRequested: true }) break;
            Host.RunFrame();
            HandleHotkeys();
            if (Backend is RaylibBackend window) window.SetCursor(Host.Active.GetSystem<UI.EventSystem>()?.Cursor ?? UI.PointerCursor.Default);
            art?.UploadPrepared(ArtUploadBudget);
            if (iconPainting is { IsCompleted: true } painted)
            {
                if (painted.Result is { } raster && Backend is RaylibBackend iconWindow) iconWindow.SetIcon(raster.Width, raster.Height, raster.Rgba);
                iconPainting = null;
            }
            double end = loopWatch.Elapsed.TotalSeconds;
            // A screenshot's read-back and PNG writing are the recorder's time, not the game's.
            double captured = (Capture?.CaptureSeconds ?? 0) - capturedBefore;
            // The process's first frame pays for everything made on first use; it is counted on its own.
            if (firstFrameDone) Stats.Add(scene, (end - start - captured) * 1000);
            if (openingSince is { } since)
            {
                Stats.AddOpening(scene, (end - since - captured) * 1000);
                openingSince = null;
            }
            // A scene loaded at the end of this frame draws first in the next one.
            if (Host.Active.Name != scene || Host.IsLoading) openingSince = start;
            if (!firstFrameDone)
            {
                firstFrameDone = true;
                Stats.FirstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Stats.FirstFrameDurationMs = (end - start) * 1000;
            }
            // A minimised window keeps noticing input and focus, but needs no more than a few frames a second.
            double frame = Backend is RaylibBackend { IsMinimized: true } ? MinimisedFrameSeconds : TargetFrameSeconds;
            next = Math.Max(next + frame, end);
            double wait = next - loopWatch.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        FinishWorkInFlight();
        Finish();
        if (Script == null) return 0;
        if (!Script.IsFinished && !Script.QuitRequested)
            Log.Error(quitRequested ? "The game ended before the script finished." : "The window closed before the script finished.");
        return Script.Succeeded || (Script.QuitRequested && Script.Failure == null) ? 0 : 1;
    }

    // Callbacks arrive on frames, so frames run until the work is done or the grace is over.
    private void FinishWorkInFlight()
    {
        if (WorkInFlight is not { } busy || !busy()) return;
        double until = loopWatch.Elapsed.TotalSeconds + CloseGraceSeconds;
        while (busy() && loopWatch.Elapsed.TotalSeconds < until)
        {
            Host.RunFrame();
            Thread.Sleep(TimeSpan.FromSeconds(TargetFrameSeconds));
        }
        if (busy()) Log.Info("Closed with work still in flight; what it stored is kept for the next run.");
    }

    private void HandleHotkeys()
    {
        var input = Host.Input;
        if (input.WasKeyPressed(Key.F12)) TakeScreenshot($"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        if (input.WasKeyPressed(Key.F11) && Backend is RaylibBackend window) window.ToggleFullscreen();
    }

    /// <summary>Saves the screen under the screenshots folder (or at an absolute path); returns the full path.</summary>
    public string? TakeScreenshot(string name)
    {
        string path = Path.IsPathRooted(name) ? name : Path.Combine(ScreenshotsDir, name);
        if (Capture is not { } capture)
        {
            Log.Error($"Screenshots are not available on this backend: {name}");
            return null;
        }
        capture.RequestScreenshot(path);
        Events.Write("screenshot", ("path", path));
        return path;
    }

    private void Finish()
    {
        if (options.StatsFile != null)
        {
            try
            {
                Stats.WriteTo(options.StatsFile);
            }
            catch (IOException e)
            {
                Log.Error($"Could not write the statistics to {options.StatsFile}: {e.Message}");
            }
        }
    }

    private void OnLogLine(string line, bool error) => Events.Write("log", ("text", line), ("error", error));

    public void Dispose()
    {
        Log.LineWritten -= OnLogLine;
        Host.Services.TryGet<TextEngine>()?.Dispose();
        Host.Services.TryGet<ArtLibrary>()?.Dispose();
        Host.Services.TryGet<AudioSystem>()?.Dispose();
        Events.Dispose();
        Backend.Dispose();
    }
}
