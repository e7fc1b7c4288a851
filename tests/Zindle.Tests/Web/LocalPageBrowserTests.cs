/*
 * Renders the same script in Chromium and in the game's own web view and compares the visible
 * text. The theory builds one script from a kind, a JSON member and HTML, passes it to
 * RenderInOurView and RenderInChromium, and compares the two results after Normalise. Both sides
 * load index.html from LocalPageFolder, so a mismatch points to the renderers and not to different
 * page files. Chromium.Require decides whether the test runs, is skipped, or fails on CI.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.Web;
using Zindle.Platform.Web.Gallery;
using Zindle.Tests.Support;

namespace Zindle.Tests.Web;

/// <summary>The local page in a real browser shows what our own web view shows, so it is a real web page.</summary>
public partial class LocalPageBrowserTests
{
    private const string Origin = "https://zindle.test";

    /// <summary>
    /// Rows are kind, JSON member and HTML. The member need not equal the kind: "prizes" travels in
    /// the "feedback" member.
    /// </summary>
    public static TheoryData<string, string, string> Pages => new()
    {
        { "content", "content", "<h1>Privacy</h1><p>We keep 100% of nothing.<br>Second line with <a href=\"https://corvane.example/\">a link</a>.</p><ul><li>One</li><li>Two</li></ul>" },
        { "feedback", "feedback", GalleryPages.Feedback() },
        { "prizes", "feedback", GalleryPages.Prizes() },
    };

    [SkippableTheory]
    [MemberData(nameof(Pages))]
    public async Task Chromium_shows_the_same_text_as_the_web_view_for_each_kind(string kind, string member, string html)
    {
        // Comes first, so a machine without Chromium skips before anything is rendered.
        string chromium = Chromium.Require();

        string script = RenderBridge.Script(kind, RenderBridge.Json(member, html));
        string ours = Normalise(RenderInOurView(script));
        string theirs = Normalise(await RenderInChromium(chromium, script));

        // A row with a percent sign, raw or as a reference, must show a literal one. Keep one in
        // the visible text of such a row: a percent sign that stands only in an attribute would
        // fail here.
        if (html.Contains('%') || html.Contains("&#37;")) Assert.Contains("%", theirs);
        Assert.Equal(theirs, ours);
        // Equality alone would also hold if both sides rendered nothing.
        Assert.NotEqual("", ours);
    }

    private static string LocalPageFolder
    {
        get
        {
            // Prefers the copy in the build output, else climbs to the directory that holds
            // Zindle.sln and uses the source tree. One of the two has to exist.
            var beside = Path.Combine(AppContext.BaseDirectory, "assets", "web");
            if (File.Exists(Path.Combine(beside, "index.html"))) return beside;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zindle.sln"))) dir = dir.Parent;
            return Path.Combine(dir!.FullName, "src", "Zindle", "assets", "web");
        }
    }

    private static async Task<string> RenderInChromium(string chromium, string script)
    {
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await Chromium.LaunchAsync(playwright, chromium);
        var context = await browser.NewContextAsync();
        // Set on the context before navigation, so the page already has the cookie when its
        // scripts run; the document.cookie check below depends on it.
        await context.AddCookiesAsync([new Cookie { Name = "CloudFront-Policy", Value = "p1", Url = Origin + "/" }]);
        var page = await context.NewPageAsync();
        // Served under an https origin: Chromium ignores document.cookie on file:// pages.
        await page.RouteAsync(Origin + "/**", async route =>
        {
            // The leading slash must go: Path.Combine would take "/index.html" as rooted and drop
            // the folder.
            var name = new Uri(route.Request.Url).AbsolutePath.TrimStart('/');
            var path = Path.Combine(LocalPageFolder, name);
            if (name.Contains("..") || !File.Exists(path))
            {
                await route.FulfillAsync(new RouteFulfillOptions { Status = 404 });
                return;
            }
            string type = Path.GetExtension(path) switch { ".css" => "text/css", ".js" => "text/javascript", _ => "text/html" };
            await route.FulfillAsync(new RouteFulfillOptions { Status = 200, ContentType = type, BodyBytes = await File.ReadAllBytesAsync(path) });
        });
        await page.GotoAsync(Origin + "/index.html");
        // Proves that the page really runs under the https origin with its cookie before the
        // script is tried.
        Assert.Equal("CloudFront-Policy=p1", await page.EvaluateAsync<string>("document.cookie"));
        Assert.True(await page.EvaluateAsync<bool>(script));
        return await page.InnerTextAsync("#page");
    }

    private static string RenderInOurView(string script)
    {
        var host = new SceneHost(new ManualClock(), new HeadlessBackend(1280, 720));
        using var text = host.Services.Add(new TextEngine(host.Renderer));
        WebView view = null!;
        host.Register("Web", s =>
        {
            view = s.CreateNode("webView").AddComponent<WebView>();
            view.Frame = new RectF(0, 0, 1280, 720);
        });
        host.LoadSceneNow("Web");
        int status = 0;
        string? result = null;
        // Attached before Load so the finish cannot be missed; a status of 0 means the page has
        // not finished yet.
        view.PageFinished += (_, code, _) => status = code;
        view.Load(new Uri(Path.Combine(LocalPageFolder, "index.html")).AbsoluteUri);
        Pump(host, () => status != 0);
        Assert.Equal(200, status);
        // A null answer becomes the text "null", so that the wait below can tell an answer from
        // none yet.
        view.EvaluateJavaScript(script, r => result = r ?? "null");
        Pump(host, () => result != null);
        Assert.Equal("true", result);
        return view.PageText;
    }

    private static void Pump(SceneHost host, Func<bool> until)
    {
        // The host has a manual clock, so the 30 second limit is taken from a real stopwatch.
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            if (watch.Elapsed.TotalSeconds > 30) throw new TimeoutException("The web view did not answer.");
            host.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Runs of whitespace become one space, so "One\n  Two " equals "One Two" and differing line
    /// breaks between blocks do not count.
    /// </summary>
    private static string Normalise(string text) => Whitespace().Replace(text.Replace('\u00a0', ' '), " ").Trim();

    [GeneratedRegex(@"\s+")]
    private static partial Regex Whitespace();
}
