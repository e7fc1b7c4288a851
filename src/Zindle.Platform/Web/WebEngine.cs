using System.Collections.Concurrent;
using System.Diagnostics;
using AngleSharp;
using AngleSharp.Css;
using AngleSharp.Io;
using AngleSharp.Js;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Web;

/// <summary>
/// The one browsing context of the process, with its own thread: the DOM, its styles and the
/// page's script are only ever touched there. Starting it costs about a second and a half (the
/// script engine), so it is created in the background at start-up and warmed with a tiny page.
/// </summary>
public sealed class WebEngine
{
    private static readonly Lazy<WebEngine> SharedEngine = new(() => new WebEngine(), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly BlockingCollection<Action> work = [];
    private readonly LocalFileRequester files = new();
    private readonly ManualResetEventSlim warm = new();
    private IBrowsingContext? context;
    private TextMeasurer? measurer;

    public WebEngine()
    {
        Images = new WebImages(Cookies, files.IsAllowed);
        var thread = new Thread(Run) { IsBackground = true, Name = "web engine" };
        thread.Start();
        Post(WarmUp);
    }

    /// <summary>The engine every web view uses.</summary>
    public static WebEngine Shared => SharedEngine.Value;

    /// <summary>Creates the shared engine now, off the game thread, so that the first page does not stall a frame.</summary>
    public static void StartInBackground() => _ = SharedEngine.Value;

    public CookieJar Cookies { get; } = new();

    public WebImages Images { get; }

    /// <summary>Seconds the start-up took, once it is done.</summary>
    public double WarmUpSeconds { get; private set; }

    public bool IsWarm => warm.IsSet;

    public bool WaitUntilWarm(TimeSpan timeout) => warm.Wait(timeout);

    /// <summary>Runs work on the engine's thread, in order.</summary>
    internal void Post(Action action) => work.Add(action);

    internal IBrowsingContext Context => context ?? throw new InvalidOperationException("The engine is not running.");

    internal TextMeasurer Measurer => measurer ??= new TextMeasurer();

    internal void AllowFolder(string folder) => files.AllowFolder(folder);

    private void Run()
    {
        foreach (var action in work.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // A page must never take the engine down with it.
                Console.Error.WriteLine($"Web engine: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void WarmUp()
    {
        var watch = Stopwatch.StartNew();
        try
        {
            var config = Configuration.Default
                .With(files)
                .WithDefaultLoader(new LoaderOptions { IsResourceLoadingEnabled = true, Filter = r => r.Address.Scheme == "file" })
                .WithCss()
                .WithRenderDevice(new DefaultRenderDevice { ViewPortWidth = 1280, ViewPortHeight = 720, DeviceWidth = 1280, DeviceHeight = 720 })
                .WithJs()
                .With<ICookieProvider>(_ => Cookies);
            context = BrowsingContext.New(config);
            var doc = context.OpenAsync(r => r.Content("<!DOCTYPE html><div id='p'></div><script>var warm = 1;</script>")).GetAwaiter().GetResult();
            var page = new WebPage(this);
            page.Adopt(doc);
            // A few rounds through every path a real page takes, so that the first page finds them compiled.
            for (int i = 0; i < 4; i++)
            {
                page.Evaluate($"document.getElementById('p').innerHTML = {System.Text.Json.JsonSerializer.Serialize(Gallery.GalleryPages.Feedback() + Gallery.GalleryPages.Prizes())}; warm + {i}");
                page.Layout(320 + 100 * i);
            }
        }
        finally
        {
            WarmUpSeconds = watch.Elapsed.TotalSeconds;
            warm.Set();
        }
    }
}
