using Zindle.Core;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.UI;
using Zindle.Platform.Web;
using Zindle.Server;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// The page-loading procedure and the render call shared by the three users of the local page:
/// the content panel ("content"), the questions screen ("feedback") and the prize vault ("prizes").
/// </summary>
public static class WebContentBridge
{
    public const string Content = "content";
    public const string Feedback = "feedback";
    public const string Prizes = "prizes";

    /// <summary>The local page among the app's read-only assets.</summary>
    public static string LocalPageUrl => new Uri(Path.Combine(AppContext.BaseDirectory, "assets", "web", "index.html")).AbsoluteUri;

    /// <summary>The cookie origins of this build, in order.</summary>
    public static IReadOnlyList<string> CookieOrigins => ZindleSettings.Current.cookieOrigins;

    /// <summary>The signed-in member's cookies, in order (none before sign-in).</summary>
    public static string[] CurrentCookies() => GameManager.Instance?.currentUserCookiesArray() ?? [];

    /// <summary>
    /// The web view of a panel: its page-started and page-finished steps wired, and closable by the
    /// member with its own control, after which <paramref name="closed"/> lets the panel forget it.
    /// </summary>
    public static WebView CreateView(WebView view, Color background, Action<WebView, string> pageStarted,
        Action<WebView, int, string> pageFinished, Action closed)
    {
        view.PageStarted += pageStarted;
        view.PageFinished += pageFinished;
        view.BackgroundColor = background;
        view.ShouldClose = _ => true;
        view.Closed += _ => closed();
        return view;
    }

    /// <summary>
    /// Hides the view, sets its options and frame, puts every cookie on every origin and loads the local page.
    /// </summary>
    public static void LoadWebView(WebView view, RectTransform? panel, IReadOnlyList<string> origins, IReadOnlyList<string> cookies, string? pageUrl = null)
    {
        UseAppHttp();
        view.Hide();
        view.OpenLinksExternally = true;
        view.ShowSpinnerWhileLoading = true;
        if (panel != null) view.FollowRect(panel);
        foreach (var origin in origins)
            foreach (var cookie in cookies)
                view.SetCookie(origin, cookie);
        view.Load(pageUrl ?? LocalPageUrl);
    }

    private static int appHttp;

    /// <summary>
    /// Pictures of server HTML come only from the workspace and the cookie origins, over https, and
    /// through the app's client, which trusts the pinned workspace certificates.
    /// </summary>
    public static void UseAppHttp()
    {
        if (Interlocked.Exchange(ref appHttp, 1) != 0) return;
        WebEngine.Shared.Images.RemoteAllowed = WorkspaceOrigins.Trusted;
        WebEngine.Shared.Images.Fetch = WebImages.FetchWith(ZindleHttp.Shared);
    }

    /// <summary>The script that hands a record's HTML to the page: every "%" of its JSON written as "&amp;#37;".</summary>
    public static string RenderScript(string kind, object record) =>
        RenderBridge.Script(kind, JsonRecords.ToJson(record));

    /// <summary>The page-started step: the toolbar for pages away from the local one; the prize vault sends them outside.</summary>
    public static void OnLoadBegin(WebView view, string loadingUrl, string kind, Action<Uri>? openExternally = null)
    {
        Log.Info("LOADING URL IS: " + (loadingUrl.StartsWith("file://", StringComparison.Ordinal) ? loadingUrl : WebOrigin.Of(loadingUrl) ?? "an address"));
        bool local = loadingUrl.StartsWith("file://", StringComparison.Ordinal);
        if (kind == Prizes)
        {
            if (local) return;
            if (LinkPolicy.External(loadingUrl) is { } uri) openExternally?.Invoke(uri);
            view.Stop();
            return;
        }
        view.SetToolbarVisible(!local);
    }

    /// <summary>
    /// The page-finished step: on success the HTML is rendered, the view follows the panel and is shown
    /// (at once, scrolled to the top for "content" and "feedback") when <paramref name="show"/> allows
    /// once the page has rendered. Returns the script that was evaluated, or null when the load failed.
    /// </summary>
    public static string? OnLoadComplete(WebView view, int statusCode, string kind, object record, RectTransform? panel, Func<bool> show)
    {
        if (statusCode < 200)
        {
            Log.Error("Something wrong in web view loading with status code: " + statusCode);
            return null;
        }
        Log.Info("WEB VIEW LOADED SUCCESSFULLY");
        string script = RenderScript(kind, record);
        if (panel != null) view.FollowRect(panel);
        // The page is shown once the render call has run, so the previous page never flashes.
        view.EvaluateJavaScript(script, _ =>
        {
            if (show()) view.Show(kind == Prizes ? null : view.ScrollToTopLeft);
        });
        return script;
    }
}
