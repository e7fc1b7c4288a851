/*
 * Exercises the web view as its owner and user would: rendering HTML through the script bridge,
 * closing, following links, resizing, scrolling and setting cookies. Most tests create a
 * WebHarness, call Render, send input through the headless backend and run frames before they look
 * at the view. Results are read from the page's paint items, the recorded events and the draw
 * commands of the last frame. Input positions are in window coordinates, so they are derived from
 * the view's Frame.
 */
using System.Numerics;
using System.Text.Json;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Web;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Tests.Web;

public class WebViewTests
{
    // A double quote, a backslash, a line break and percent signs, one of them inside an attribute.
    private const string TrickyHtml = "<p id=\"score\" title='50% \"done\"'>Score: 75% of \"all\"\nback\\slash</p>";

    [Fact]
    public void The_bridge_script_carries_the_html_as_json_with_every_percent_as_a_character_reference()
    {
        string html = "<p style=\"width:50%\">\"q\" \\ 5%\nend</p>";
        string script = RenderBridge.Script("feedback", RenderBridge.Json("feedback", html));

        Assert.StartsWith("corvane.render('feedback', {", script);
        Assert.EndsWith("} )", script);
        Assert.DoesNotContain("%", script.Replace("&#37;", ""));
        // Cuts off the call's opening and the closing space and bracket, which leaves the bare
        // JSON object for the parser.
        string json = script["corvane.render('feedback', ".Length..^" )".Length];
        using var doc = JsonDocument.Parse(json);
        // The percent signs are replaced before the JSON is written, so parsing gives back 50&#37;
        // and not 50%. Quotes, the backslash and the line break survive through JSON escaping.
        Assert.Equal(html.Replace("%", "&#37;"), doc.RootElement.GetProperty("feedback").GetString());
        Assert.Single(doc.RootElement.EnumerateObject());
    }

    [Theory]
    [InlineData("content", "content")]
    [InlineData("feedback", "feedback")]
    [InlineData("prizes", "feedback")]
    public void Each_kind_shows_its_html_with_the_percent_signs_restored(string kind, string member)
    {
        using var h = new WebHarness();
        h.Render(kind, member, TrickyHtml);

        // The line break in the source shows as a single space, as white space does in HTML.
        Assert.Contains("Score: 75% of \"all\" back\\slash", h.View.PageText);
        // Character references are decoded inside attributes too, so a script reads the plain
        // percent sign.
        Assert.Equal("50% \"done\"", h.Evaluate("document.getElementById('score').getAttribute('title')"));
        Assert.Contains(h.Backend.Recorder.LastFrame, c => c.Kind == DrawKind.Texture);
    }

    [Fact]
    public void A_missing_local_page_reports_a_status_below_200_logs_it_and_renders_nothing()
    {
        using var h = new WebHarness();
        // The folder is not created, so the load fails on the file system and no server is
        // involved.
        string missing = new Uri(Path.Combine(Path.GetTempPath(), "no-such-dir-zindle", "index.html")).AbsoluteUri;
        h.LoadAndWait(missing);

        // The start is reported even though the load then fails.
        Assert.Equal(missing, Assert.Single(h.Started));
        Assert.True(h.Finished[^1].Status < 200);
        Assert.Contains(h.Logged, l => l.Contains("could not load") && l.Contains(missing));
        h.View.Show();
        h.Host.RunFrame();
        // Showing the view after a failed load draws no texture, because there is no page to
        // paint.
        Assert.Null(h.View.Page);
        Assert.DoesNotContain(h.Backend.Recorder.LastFrame, c => c.Kind == DrawKind.Texture);
    }

    [Fact]
    public void After_the_close_control_every_operation_does_nothing_and_throws_nothing()
    {
        using var h = new WebHarness();
        h.Render("content", "content", "<p>Policy</p>");
        h.View.SetToolbarVisible(true);
        int closed = 0;
        h.View.Closed += _ => closed++;
        h.Host.RunFrame();

        // the toolbar's Done control, at its top-right
        var frame = h.View.Frame;
        // With the default frame this is x 660, 40 px in from the right edge at 700, and halfway
        // down the toolbar.
        h.Backend.ScriptedInput.Tap(new Vector2(frame.XMax - 40, frame.Y + WebView.ToolbarHeight / 2));
        h.Host.RunFrame();
        h.Host.RunFrame();
        Assert.True(h.View.IsClosed);
        Assert.Equal(1, closed);

        // Taken after the close, so the Load below would raise this count if it still did
        // anything.
        int finished = h.Finished.Count;
        h.View.Stop();
        h.View.Hide();
        h.View.Show();
        h.View.Load(WebHarness.LocalPageUrl);
        h.View.EvaluateJavaScript("1");
        h.View.ScrollToTopLeft();
        h.View.SetCookie("https://media.example/", "a=1");
        h.View.Close();
        // Gives the engine thread at least 100 ms to deliver a late answer, which would then show
        // up in the checks below.
        for (int i = 0; i < 20; i++) { h.Host.RunFrame(); Thread.Sleep(5); }

        // The second Close raises no further Closed event.
        Assert.Equal(1, closed);
        Assert.Equal(finished, h.Finished.Count);
        Assert.False(h.View.IsVisible);
        Assert.DoesNotContain(h.Backend.Recorder.LastFrame, c => c.Kind == DrawKind.Texture);
    }

    [Fact]
    public void A_close_refused_by_the_owner_keeps_the_view()
    {
        using var h = new WebHarness();
        // The owner's answer is asked for before closing, and false leaves the view open.
        h.View.ShouldClose = _ => false;
        h.View.Close();
        Assert.False(h.View.IsClosed);
    }

    /// <summary>
    /// Link bounds are in page coordinates, so the frame's corner is added to get a window
    /// position. The scroll offset is not added: the point is right only while the page is at its
    /// top. Throws if no link target starts with href.
    /// </summary>
    private static Vector2 LinkPoint(WebHarness h, string href)
    {
        var link = h.View.Page!.Items.First(i => i.Kind == PaintKind.Link && i.Target!.StartsWith(href));
        return new Vector2(h.View.Frame.X, h.View.Frame.Y) + link.Bounds.Center;
    }

    [Theory]
    [InlineData("https://corvane.example/terms", true)]
    [InlineData("http://corvane.example/a", true)]
    [InlineData("mailto:help@corvane.example", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://files.example/x", false)]
    public void A_pressed_link_opens_in_the_system_browser_not_in_the_view(string href, bool opened)
    {
        using var h = new WebHarness();
        h.Render("content", "content", $"<p>Read <a href=\"{href}\">the terms</a> now.</p>");
        // Render has already recorded the start of the local page. Clearing it means that an entry
        // found later comes from the link.
        h.Started.Clear();

        // Only the scheme is used to find the link, so the match does not depend on how the rest
        // of the address is written in the target.
        h.Backend.ScriptedInput.Tap(LinkPoint(h, href.Split(':')[0]));
        h.Host.RunFrame();
        h.Host.RunFrame();

        Assert.Empty(h.Started);
        Assert.Equal(WebHarness.LocalPageUrl, h.View.Url);
        // The http, https and mailto links are handed to the browser. The javascript and ftp links
        // are logged and dropped, and in both cases the view stays on its page.
        if (opened) Assert.Equal(new Uri(href), Assert.Single(h.Browser.Opened));
        else
        {
            Assert.Empty(h.Browser.Opened);
            Assert.Contains(h.Logged, l => l.StartsWith("Link ignored"));
        }
    }

    [Fact]
    public void With_links_kept_inside_navigation_away_is_reported_as_a_page_start_and_can_be_stopped()
    {
        using var h = new WebHarness();
        h.Render("prizes", "feedback", "<p><a href=\"https://prizes.example/claim\">Claim</a></p>");
        h.View.OpenLinksExternally = false;
        h.View.PageStarted += (v, url) =>
        {
            // Keeps the local page out of the browser should it start loading again.
            if (url.StartsWith("file://")) return;
            h.Browser.Open(new Uri(url));
            // Stopping inside the start event cancels the navigation before it replaces the page,
            // which is why the text is unchanged below.
            v.Stop();
        };
        h.Started.Clear();
        string before = h.View.PageText;

        h.Backend.ScriptedInput.Tap(LinkPoint(h, "https"));
        h.Host.RunFrame();
        h.Host.RunFrame();

        Assert.Equal("https://prizes.example/claim", Assert.Single(h.Started));
        // The one opened address comes from the handler above. With external links off, the view
        // does not open the link a second time itself.
        Assert.Single(h.Browser.Opened);
        Assert.Equal(before, h.View.PageText);
    }

    [Fact]
    public void The_frame_follows_its_rectangle_after_a_window_resize_and_the_page_is_laid_out_again()
    {
        using var h = new WebHarness();
        // the right half of the window, below a 60 px header
        h.View.FrameSource = () => new RectF(h.Host.Renderer.ScreenWidth / 2f, 60, h.Host.Renderer.ScreenWidth / 2f, h.Host.Renderer.ScreenHeight - 60);
        h.Render("content", "content", "<p>" + string.Join(" ", Enumerable.Repeat("word", 300)) + "</p>");
        Assert.Equal(new RectF(640, 60, 640, 660), h.View.Frame);
        float tallBefore = h.View.Page!.Height;

        h.Backend.SetWindowSize(1600, 900);
        // Layout runs on the engine's thread, so the page keeps its old width for some frames
        // after the resize. Wait for the new width before measuring.
        h.RunUntil(() => h.View.Page!.Width == 800);

        Assert.Equal(new RectF(800, 60, 800, 840), h.View.Frame);
        Assert.True(h.View.Page!.Height < tallBefore, "a wider page needs fewer lines");
        var text = h.Backend.Recorder.LastFrame.Where(c => c.Kind == DrawKind.Texture).ToList();
        Assert.NotEmpty(text);
        // The clip has to match the new frame, or page text could be drawn outside it.
        Assert.All(text, c => Assert.Equal(new RectF(800, 60, 800, 840), c.Clip));
    }

    [Fact]
    public void Cookies_set_for_an_origin_are_visible_to_the_page_script_of_that_origin_only()
    {
        using var h = new WebHarness();
        // Set before the page loads. Each call adds one cookie, and attributes such as Path and
        // Secure are part of the same string.
        h.View.SetCookie(WebOrigin.Local, "CloudFront-Policy=abc");
        h.View.SetCookie(WebOrigin.Local, "CloudFront-Key-Pair-Id=K1; Path=/; Secure");
        h.View.SetCookie("https://media.other.example/", "Elsewhere=1");
        h.LoadAndWait(WebHarness.LocalPageUrl);

        string cookies = h.Evaluate("document.cookie")!;
        Assert.Contains("CloudFront-Policy=abc", cookies);
        Assert.Contains("CloudFront-Key-Pair-Id=K1", cookies);
        Assert.DoesNotContain("Elsewhere", cookies);
    }

    [Fact]
    public void Wheel_drag_and_scroll_bar_scroll_within_the_page_and_scroll_to_top_left_returns()
    {
        using var h = new WebHarness();
        h.Render("content", "content", string.Concat(Enumerable.Range(1, 80).Select(i => $"<p>Paragraph {i}</p>")));
        var frame = h.View.Frame;
        float max = h.View.Page!.Height - frame.Height;
        // Leaves room for the scroll steps below, the largest of which ends at 450, so none of
        // them is cut short by the end of the page.
        Assert.True(max > 500);

        h.Backend.ScriptedInput.Scroll(frame.Center, -2);
        h.Host.RunFrame();
        // A wheel amount of -2 moves the page down 120 px, 60 px for each unit.
        Assert.Equal(120, h.View.ScrollOffset.Y);

        // Dragging up by 200 px moves the page down by the same distance: 120 + 200 = 320. The
        // drag is spread over 5 steps, so several frames are run to finish it.
        h.Backend.ScriptedInput.Drag(frame.Center, frame.Center - new Vector2(0, 200), 5);
        for (int i = 0; i < 8; i++) h.Host.RunFrame();
        Assert.Equal(320, h.View.ScrollOffset.Y, 1);

        // a press on the scroll bar's track below the thumb pages down; far beyond the end is clamped
        for (int i = 0; i < 40; i++) h.View.ScrollTo(new Vector2(0, 1e6f));
        Assert.Equal(max, h.View.ScrollOffset.Y, 1);
        h.View.ScrollToTopLeft();
        // The page is back at the top, so the thumb is at the upper end and a point 5 px above the
        // bottom lies on the free track.
        h.Backend.ScriptedInput.Tap(new Vector2(frame.XMax - WebView.ScrollBarWidth / 2 - 2, frame.YMax - 5));
        h.Host.RunFrame();
        h.Host.RunFrame();
        // A page step is 90% of the frame height, here 450 of 500 px, so a strip of the old text
        // stays in view.
        Assert.Equal(frame.Height * 0.9f, h.View.ScrollOffset.Y, 1);
        Assert.Empty(h.Browser.Opened);
    }

    [Fact]
    public void Server_html_is_data_its_scripts_never_run_and_broken_markup_still_renders()
    {
        using var h = new WebHarness();
        h.Render("content", "content",
            "<div><p>Unclosed <b>bold <i>both<p>Next<script>document.title='run';window.ran=1;</script>" +
            "<img src=\"nowhere.png\" alt=\"Trophy\" onerror=\"window.ran=2\"><table><tr><td>cell");

        // The script element reached the document as markup only: had it run, window.ran would be
        // a number.
        Assert.Equal("undefined", h.Evaluate("typeof window.ran"));
        Assert.Contains("Unclosed bold both", h.View.PageText);
        Assert.Contains("Next", h.View.PageText);
        // The image fails some time after the render, so frames are run until its alt text appears
        // in the placeholder.
        h.RunUntil(() => h.View.Page!.Items.Any(i => i.Kind == PaintKind.ImagePlaceholder && i.Text == "Trophy"));
    }

    [Fact]
    public void A_megabyte_of_text_lays_out_without_failing_and_frames_draw_only_what_is_visible()
    {
        using var h = new WebHarness();
        // Each paragraph has 1,079 characters of text and 7 of tags, so 1000 of them make
        // 1,086,000.
        var big = string.Concat(Enumerable.Repeat("<p>" + string.Join(" ", Enumerable.Repeat("lorem ipsum dolor", 60)) + "</p>", 1000));
        Assert.True(big.Length > 1_000_000);
        h.Render("content", "content", big);

        Assert.True(h.View.Page!.Height > 50_000);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Jumps far into the page, where drawing needs lines that were not on screen before.
        h.View.ScrollTo(new Vector2(0, 40_000));
        h.Host.RunFrame();
        h.Host.RunFrame();
        Assert.True(watch.ElapsedMilliseconds < 500, $"{watch.ElapsedMilliseconds} ms for two frames");
        // At least one texture shows that something was painted at the new position. At most 80
        // shows that the cost depends on the visible area, not on the 1000 paragraphs.
        Assert.InRange(h.Backend.Recorder.LastFrame.Count(c => c.Kind == DrawKind.Texture), 1, 80);
    }
}
