/*
 * Runs one web view in a headless host and turns its asynchronous answers into calls that a test
 * can wait on. The constructor builds the scene, attaches recorders to the view's events and runs
 * a first frame. Loading and script evaluation start an operation and then pump frames through
 * RunUntil until its answer has been recorded. Render combines them: it loads the local page,
 * injects HTML and shows the view.
 */
using System.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.Web;

namespace Zindle.Platform.Tests.Web;

/// <summary>A headless host with one web view, pumped frame by frame until the engine's answers arrive.</summary>
internal sealed class WebHarness : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly HeadlessBackend Backend = new(1280, 720);
    public readonly SceneHost Host;
    public readonly WebView View = null!;
    public readonly List<string> Logged = [];
    public readonly List<string> Started = [];
    public readonly List<(int Status, string Url)> Finished = [];
    public readonly RecordingBrowser Browser = new();

    public WebHarness(RectF? frame = null, WebEngine? engine = null)
    {
        Host = new SceneHost(Clock, Backend);
        Host.Services.Add(new TextEngine(Host.Renderer));
        WebView? view = null;
        Host.Register("Web", s =>
        {
            view = s.CreateNode("webView").AddComponent<WebView>();
            view.Browser = Browser;
            view.Engine = engine;
            view.Frame = frame ?? new RectF(100, 50, 600, 500);
        });
        Host.LoadSceneNow("Web");
        View = view!;
        // The recorders are attached before the first frame and before any Load, so a test sees
        // its page events from the start.
        View.Logged += Logged.Add;
        View.PageStarted += (_, url) => Started.Add(url);
        View.PageFinished += (_, status, url) => Finished.Add((status, url));
        Host.RunFrame();
    }

    public static string RepoFile(params string[] parts)
    {
        // Walks up from the test binaries to the folder that holds the solution file, so the
        // result does not depend on the working directory.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zindle.sln"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("The repository root was not found.");
        return Path.Combine([dir.FullName, .. parts]);
    }

    public static string LocalPageUrl => new Uri(RepoFile("src", "Zindle", "assets", "web", "index.html")).AbsoluteUri;

    /// <summary>Runs frames until the condition holds (the engine works on its own thread, in real time).</summary>
    public void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the time limit, and one more frame runs after it holds so
        // that the view can act on the new state. The limit is real time, not the manual clock.
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The web view did not answer in time.");
            Host.RunFrame();
            Thread.Sleep(2);
        }
        Host.RunFrame();
    }

    public void LoadAndWait(string url)
    {
        // Counted before the load, so an earlier finished page cannot end the wait. A failed load
        // ends it too, because its status is recorded in the same list.
        int before = Finished.Count;
        View.Load(url);
        RunUntil(() => Finished.Count > before);
    }

    public string? Evaluate(string script)
    {
        string? result = null;
        bool done = false;
        // The result is stored before the flag is set, since the flag is what ends the wait.
        View.EvaluateJavaScript(script, r => { result = r; done = true; });
        RunUntil(() => done);
        return result;
    }

    /// <summary>Loads the local page and renders the HTML through the bridge; the view is shown.</summary>
    public void Render(string kind, string member, string html)
    {
        LoadAndWait(LocalPageUrl);
        Assert.Equal(200, Finished[^1].Status);
        // kind selects what the page renders, and member names the JSON property that holds the
        // HTML. The two can differ, as with prizes and feedback.
        Evaluate(RenderBridge.Script(kind, RenderBridge.Json(member, html)));
        View.Show();
        Host.RunFrame();
    }

    public void Dispose() => Host.Services.TryGet<TextEngine>()?.Dispose();
}

/// <summary>
/// Notes the addresses it is asked to open and launches nothing, so link tests can inspect them.
/// </summary>
internal sealed class RecordingBrowser : ISystemBrowser
{
    public readonly List<Uri> Opened = [];
    public void Open(Uri address) => Opened.Add(address);
}
