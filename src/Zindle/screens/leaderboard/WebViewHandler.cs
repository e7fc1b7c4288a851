using Zindle.Platform.Animation;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Platform.Web;
using Zindle.Records;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// The titled content panel that shows server HTML (the privacy policy) through the local page.
/// Its show animation calls <see cref="OnAppearEvent"/>, its hide animation <see cref="OnDismissEvent"/>.
/// </summary>
public sealed class WebViewHandler : Component
{
    public Label? pageTitle;
    public string htmlContent = "";
    public RectTransform? webContentPanel;
    public Animator? animator;
    public WebView? webView;
    public bool webviewVisible;

    /// <summary>Where the cookies and origins come from (the signed-in member and the build's settings).</summary>
    public Func<string[]> cookies = WebContentBridge.CurrentCookies;
    public Func<IReadOnlyList<string>> cookieOrigins = () => WebContentBridge.CookieOrigins;
    public string? pageUrl;

    public event Action? onAppear;
    public event Action? onDismiss;

    /// <summary>Raised when the panel is asked to show.</summary>
    public event Action? Opened;

    /// <summary>From the show request until the hide animation starts.</summary>
    public bool IsShown { get; private set; }

    public static class Constants
    {
        public const string ShowTrigger = "Show";
        public const string HideTrigger = "Hide";
    }

    protected override void Start()
    {
        webView = WebContentBridge.CreateView(Node.AddComponent<WebView>(), Color.Transparent, OnLoadBegin, OnLoadComplete, () => webView = null);
        LoadWebView();
    }

    public void LoadWebView()
    {
        if (webView == null) return;
        WebContentBridge.LoadWebView(webView, webContentPanel, cookieOrigins(), cookies(), pageUrl);
    }

    private void OnLoadBegin(WebView view, string loadingUrl) =>
        WebContentBridge.OnLoadBegin(view, loadingUrl, WebContentBridge.Content);

    private void OnLoadComplete(WebView view, int statusCode, string url) =>
        WebContentBridge.OnLoadComplete(view, statusCode, WebContentBridge.Content, new ContentHTML(htmlContent), webContentPanel, () => webviewVisible);

    /// <summary>Shows the panel with a title and HTML (the main menu and sign-up call it for the privacy policy).</summary>
    public void LaunchView(string title, string content)
    {
        if (pageTitle != null) pageTitle.Text = title;
        htmlContent = content ?? "";
        IsShown = true;
        Opened?.Invoke();
        animator?.SetTrigger(Constants.ShowTrigger);
    }

    /// <summary>Run by the show animation once the panel is on screen.</summary>
    public void OnAppearEvent()
    {
        webviewVisible = true;
        ShowWebView(true);
        LoadWebView();
        onAppear?.Invoke();
    }

    /// <summary>Run by the hide animation.</summary>
    public void OnDismissEvent()
    {
        IsShown = false;
        webviewVisible = false;
        webView?.Stop();
        ShowWebView(false);
        onDismiss?.Invoke();
    }

    public void ShowWebView(bool show)
    {
        if (webView == null) return;
        webView.TakesKeys = show;
        if (show)
        {
            webView.Enabled = true;
            webView.Show(webView.ScrollToTopLeft);
        }
        else
        {
            webView.Hide();
            webView.Enabled = false;
        }
    }

    /// <summary>The panel's close button.</summary>
    public void Dismiss()
    {
        if (animator != null) animator.SetTrigger(Constants.HideTrigger);
        else OnDismissEvent();
    }
}
