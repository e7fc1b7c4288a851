/*
 * Tests how server HTML is turned into a render call and how WebViewHandler shows, resizes, fails
 * and dismisses its web view. The first test checks the script text alone; the others use Rig,
 * which builds the panel in a headless host and records the log. They launch or close the view,
 * then run frames through Rig until a condition holds, because loading and rendering finish over
 * several frames. Rig's setup callback runs while the scene is built, so cookies and the page
 * address are in place before the first frame.
 */
using System.Diagnostics;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Timing;
using Zindle.Platform.UI;
using Zindle.Platform.Web;
using Zindle.Records;
using Zindle.Screens.Leaderboard;

namespace Zindle.Tests.Web;

public class WebViewHandlerTests
{
    // A double quote, a backslash, a line break and a percent sign inside an attribute.
    private const string Html = "<p style=\"width:50%\">a \\ b\nc</p>";

    [Theory]
    [InlineData("content")]
    [InlineData("feedback")]
    [InlineData("prizes")]
    public void The_render_call_is_the_prefix_the_escaped_json_with_percent_references_and_a_spaced_parenthesis(string kind)
    {
        // "prizes" shares the feedback record and member, so only the kind in the call tells the
        // two apart.
        object record = kind == "content" ? new ContentHTML(Html) : new FeedbackHTML(Html);
        string member = kind == "content" ? "content" : "feedback";

        string script = WebContentBridge.RenderScript(kind, record);

        // Traced from the sample: the quote becomes \", the backslash \\, the line break \n, and
        // 50% turns into 50&#37;. The space before the closing parenthesis is part of the expected
        // text.
        Assert.Equal($"corvane.render('{kind}', {{\"{member}\":\"<p style=\\\"width:50&#37;\\\">a \\\\ b\\nc</p>\"}} )", script);
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessBackend Backend = new(1280, 720);
        public readonly SceneHost Host;
        public readonly WebViewHandler Handler = null!;
        public readonly List<string> Lines = [];
        private readonly Action<string, bool> listener;

        public Rig(Action<WebViewHandler>? setup = null)
        {
            // Attached before the host is made, so startup lines are kept too. Lines is locked
            // here and in Logged because a log line may come from another thread.
            listener = (line, _) => { lock (Lines) Lines.Add(line); };
            Log.LineWritten += listener;
            Host = new SceneHost(new ManualClock(), Backend);
            Host.Services.Add(new TextEngine(Host.Renderer));
            WebViewHandler? handler = null;
            Host.Register("Panel", s =>
            {
                var canvas = UiBuilder.Canvas(s);
                handler = WebContentPanel.Build(canvas.Node, new UiBuilder(UiTheme.Default));
                // Empty defaults keep the process's own cookies and origins out of the test; setup
                // runs after them and can replace them.
                handler.cookies = () => [];
                handler.cookieOrigins = () => [];
                setup?.Invoke(handler);
            });
            // Runs the builder above before it returns, which is what fills handler for the next
            // line.
            Host.LoadSceneNow("Panel");
            Handler = handler!;
        }

        /// <summary>
        /// Looked up on every read, and null while the node has no such component; the cookie
        /// test's pattern match allows for that.
        /// </summary>
        public WebView View => Handler.Node.GetComponent<WebView>()!;

        /// <summary>
        /// Tests the condition before each frame, then runs one extra frame once it holds. On a
        /// timeout the message gives the animator state, the view's flags and the last eight log
        /// lines.
        /// </summary>
        public void RunUntil(Func<bool> condition, double seconds = 20)
        {
            var watch = Stopwatch.StartNew();
            while (!condition())
            {
                if (watch.Elapsed.TotalSeconds > seconds)
                    throw new TimeoutException($"The panel did not get there in time: state {Handler.animator?.CurrentStateName}, visible {View?.IsVisible}, loading {View?.IsLoading}, log {string.Join(" | ", Lines.TakeLast(8)).Replace("\n", " ")}");
                Host.RunFrame();
                Thread.Sleep(2);
            }
            Host.RunFrame();
        }

        public bool Logged(string text) { lock (Lines) return Lines.Any(l => l.Contains(text)); }

        public void Dispose()
        {
            // Log's event is static, so a listener left attached would keep this rig alive and go
            // on collecting later tests' lines.
            Log.LineWritten -= listener;
            Host.Services.TryGet<TextEngine>()?.Dispose();
        }
    }

    [Fact]
    public void Launching_shows_the_title_and_renders_the_html_over_the_content_rectangle_which_it_follows()
    {
        using var rig = new Rig();
        rig.Host.RunFrame();
        rig.Handler.LaunchView("PRIVACY POLICY", "<h1>Policy</h1><p>We keep 100% of nothing.</p>");

        // Visibility and text are awaited together, as either may come first.
        rig.RunUntil(() => rig.View.IsVisible && rig.View.PageText.Contains("100%"));
        Assert.Equal("PRIVACY POLICY", rig.Handler.pageTitle!.Text);
        Assert.True(rig.Handler.webviewVisible);
        Assert.Equal(rig.Handler.webContentPanel!.ScreenRect, rig.View.Frame);
        Assert.True(rig.Logged("WEB VIEW LOADED SUCCESSFULLY"));

        rig.Backend.SetWindowSize(1600, 1000);
        // Waits for the frame to match the panel and also for the page to be laid out at that
        // width, since the rectangle alone would not show a new layout.
        rig.RunUntil(() => rig.View.Frame == rig.Handler.webContentPanel.ScreenRect && rig.View.Page!.Width == rig.View.Frame.Width);
        Assert.True(rig.View.Frame.Width > 1000);
    }

    [Fact]
    public void Every_cookie_of_the_member_is_set_on_every_origin_before_the_load()
    {
        using var rig = new Rig(h =>
        {
            // The first cookie carries attributes and the second has none; the lookup below
            // expects only the name and value pairs, joined by "; ".
            h.cookies = () => ["CloudFront-Policy=pol-7; Path=/; Secure", "CloudFront-Signature=sig-7"];
            h.cookieOrigins = () => ["https://media7.example/", "https://demo7.example/"];
        });
        // There is no LaunchView here: the cookies have to be set by the panel's own start-up
        // load.
        rig.RunUntil(() => rig.View is { IsLoading: false });
        foreach (var origin in new[] { "https://media7.example/a.png", "https://demo7.example/" })
            Assert.Equal("CloudFront-Policy=pol-7; CloudFront-Signature=sig-7", WebEngine.Shared.Cookies.Get(origin));
    }

    [Fact]
    public void A_missing_local_page_logs_the_error_with_its_status_and_shows_nothing()
    {
        string missing = new Uri(Path.Combine(Path.GetTempPath(), "zindle-no-page", "index.html")).AbsoluteUri;
        // The address is replaced in setup, before the panel starts its load.
        using var rig = new Rig(h => h.pageUrl = missing);
        rig.Host.RunFrame();
        rig.Handler.LaunchView("PRIVACY POLICY", "<p>never</p>");
        rig.RunUntil(() => rig.Logged("Something wrong in web view loading with status code: -14") && !rig.View.IsLoading);
        // Thirty further frames give a late display the chance to appear, so the checks for
        // nothing shown are not made too early.
        for (int i = 0; i < 30; i++) rig.Host.RunFrame();

        Assert.False(rig.View.IsVisible);
        Assert.Equal("", rig.View.PageText);
        Assert.False(rig.Logged("WEB VIEW LOADED SUCCESSFULLY"));
    }

    [Fact]
    public void Dismissing_after_the_user_closed_the_view_with_its_own_control_does_nothing_and_does_not_fail()
    {
        using var rig = new Rig();
        rig.Host.RunFrame();
        rig.Handler.LaunchView("PRIVACY POLICY", "<p>Policy</p>");
        rig.RunUntil(() => rig.View.IsVisible && rig.View.PageText.Length > 0);
        int dismissed = 0;
        rig.Handler.onDismiss += () => dismissed++;

        // Closing the view clears the handler's webView, so the calls below run without one.
        rig.View.Close();
        Assert.Null(rig.Handler.webView);
        rig.Handler.Dismiss();
        // Lets whatever Dismiss spreads over frames finish before OnDismissEvent is called
        // directly.
        for (int i = 0; i < 40; i++) rig.Host.RunFrame();
        rig.Handler.OnDismissEvent();
        rig.Handler.ShowWebView(true);

        // Subscribers are still told with the view gone: two notifications over the whole
        // sequence. ShowWebView(true) leaves webviewVisible false, having no view to show.
        Assert.Equal(2, dismissed);
        Assert.False(rig.Handler.webviewVisible);
        Assert.False(rig.View.IsVisible);
    }
}
