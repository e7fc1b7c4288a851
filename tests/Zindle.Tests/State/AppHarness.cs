using Zindle.Core;
using Zindle.Platform.Audio;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Timing;

namespace Zindle.Tests.State;

/// <summary>Tests that share the app's single instances, the log and the atomic-file hook; one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStateCollection
{
    public const string Name = "AppState";
}

/// <summary>
/// A headless host with a temporary storage folder and a first scene holding a <see cref="Loader"/>.
/// <see cref="Restart"/> ends the run and starts a new one on the same folder.
/// </summary>
internal sealed class AppHarness : IDisposable
{
    private readonly List<(string Line, bool Error)> lines = new();
    private readonly Action<string, bool> listener;
    private readonly float? dpi;
    private readonly int width, height;

    public AppHarness(int width = 1280, int height = 720, float? dpi = null)
    {
        this.width = width;
        this.height = height;
        this.dpi = dpi;
        Dir = Path.Combine(Path.GetTempPath(), "zindle-state-" + Guid.NewGuid().ToString("N"));
        Storage = new StorageDirectory(Dir);
        Log.WriteToConsole = false;
        listener = (line, error) =>
        {
            lock (lines) lines.Add((line, error));
        };
        Log.LineWritten += listener;
        Host = NewHost();
    }

    public string Dir { get; }
    public StorageDirectory Storage { get; }
    public SceneHost Host { get; private set; }
    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No GameManager.");

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines) return lines.Select(l => l.Line).ToList();
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (lines) return lines.Where(l => l.Error).Select(l => l.Line).ToList();
        }
    }

    /// <summary>Loads the first scene, which creates the GameManager object when there is none.</summary>
    public GameManager Start()
    {
        Host.LoadSceneNow("Start");
        Host.RunFrame();
        return Game;
    }

    /// <summary>Ends this run (the object is destroyed) and starts a new one on the same storage folder.</summary>
    public GameManager Restart()
    {
        Stop();
        Host = NewHost();
        return Start();
    }

    /// <summary>Waits (briefly, in real time) for a log line from a worker thread.</summary>
    public bool WaitForLine(Func<string, bool> match)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until)
        {
            if (Lines.Any(match)) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public void Dispose()
    {
        Stop();
        Log.LineWritten -= listener;
        AtomicFile.BeforeRename = null;
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }

    private SceneHost NewHost()
    {
        var host = new SceneHost(new ManualClock(), new HeadlessBackend(width, height));
        host.Services.Add(Storage);
        host.Services.Add(new DeviceInfo(host, new AppInfo("com.example.zindle", "Zindle", "1.0"), dpi));
        host.Services.Add(new AudioSystem(new SilentAudioBackend(() => 0)));
        host.Register("Start", s => s.CreateNode("Loader").AddComponent<Loader>());
        return host;
    }

    private void Stop()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.Node.Destroy();
            gm.Host.RunFrame();
        }
    }
}
