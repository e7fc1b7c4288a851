using Zindle.Platform.Animation;
using Zindle.Platform.Device;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.UI;
using Zindle.Platform.Web;
using Zindle.Records;
using Zindle.Screens.Shell;
using Zindle.Server;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// The prize vault: the organisation's prize page, fetched every time the panel is shown and
/// rendered by the local page. Links from it open in the system browser. Its show animation calls
/// <see cref="OnAppearEvent"/>, its hide animation <see cref="OnDismissEvent"/>.
/// </summary>
public sealed class PrizeVaultViewHandler : Component
{
    public static class Constants
    {
        public const string ShowTrigger = "Show";
        public const string HideTrigger = "Hide";

        /// <summary>Pixels an arrow key scrolls the page.</summary>
        public const float keyScrollStep = 60;
    }

    public RectTransform? webContentPanel;
    public Animator? animator;
    public string htmlContent = "";
    public WebView? webView;
    public bool webviewVisible;

    /// <summary>Where the cookies and origins come from (the signed-in member and the build's settings).</summary>
    public Func<string[]> cookies = WebContentBridge.CurrentCookies;
    public Func<IReadOnlyList<string>> cookieOrigins = () => WebContentBridge.CookieOrigins;
    public string? pageUrl;

    private SceneLoader? sceneLoader;

    /// <summary>Up from the press that opens it until the press that closes it.</summary>
    public bool isOpen { get; private set; }

    /// <summary>The last render call handed to the page.</summary>
    public string? lastRenderScript { get; private set; }

    public event Action? Opened;
    public event Action? Closed;

    protected override void Start()
    {
        sceneLoader = SceneLoader.Of(Host);
        webView = WebContentBridge.CreateView(Node.AddChild("webView").AddComponent(new WebView { SortingOrder = 60 }), Color.White,
            OnLoadBegin, OnLoadComplete, () => webView = null);
        LoadWebView();
    }

    public void LoadWebView()
    {
        if (webView == null) return;
        WebContentBridge.LoadWebView(webView, webContentPanel, cookieOrigins(), cookies(), pageUrl);
    }

    private void OnLoadBegin(WebView view, string loadingUrl) =>
        WebContentBridge.OnLoadBegin(view, loadingUrl, WebContentBridge.Prizes, uri => view.Browser?.Open(uri));

    private void OnLoadComplete(WebView view, int statusCode, string url)
    {
        var script = WebContentBridge.OnLoadComplete(view, statusCode, WebContentBridge.Prizes, new FeedbackHTML(htmlContent), webContentPanel, () => webviewVisible);
        if (script != null) lastRenderScript = script;
    }

    /// <summary>The vault's button: the panel shows itself.</summary>
    public void LaunchPrizeVaultView()
    {
        if (isOpen) return;
        isOpen = true;
        EventSystem.For(Scene).PushEscapeHandler(this, Dismiss);
        Opened?.Invoke();
        if (animator == null)
        {
            OnAppearEvent();
            return;
        }
        animator.ResetTrigger(Constants.HideTrigger);
        animator.SetTrigger(Constants.ShowTrigger);
    }

    /// <summary>The close button, the backdrop and Esc.</summary>
    public void Dismiss()
    {
        if (!isOpen) return;
        isOpen = false;
        EventSystem.For(Scene).PopEscapeHandler(Dismiss);
        Closed?.Invoke();
        if (animator == null)
        {
            OnDismissEvent();
            return;
        }
        animator.ResetTrigger(Constants.ShowTrigger);
        animator.SetTrigger(Constants.HideTrigger);
    }

    /// <summary>Run by the show animation once the panel is up.</summary>
    public void OnAppearEvent()
    {
        webviewVisible = true;
        // Closing disabled the view; a page rendered after this shows again.
        if (webView != null) webView.Enabled = true;
        GetPrizeVault();
    }

    /// <summary>Run by the hide animation.</summary>
    public void OnDismissEvent() => ForceCloseWebview();

    public void ForceCloseWebview()
    {
        if (webView == null) return;
        webviewVisible = false;
        webView.Stop();
        webView.Hide();
        webView.Enabled = false;
    }

    public void GetPrizeVault()
    {
        Busy(true);
        APIManager.Instance.GetPrizeVault(page =>
        {
            Busy(false);
            if (IsDestroyed || page == null) return;
            htmlContent = page.content ?? "";
            LoadWebView();
        }, (_, code) =>
        {
            Busy(false);
            if (IsDestroyed) return;
            if (code == 401) (sceneLoader ?? SceneLoader.Of(Host))?.LoadScene(SceneNames.ReLogin);
        });
    }

    // The arrows and page keys scroll the prizes while the panel is up, wherever the pointer is.
    protected override void Update(float dt)
    {
        if (!isOpen || webView is not { IsVisible: true } view) return;
        var input = Host.Input;
        float page = view.Frame.Height * 0.9f;
        float y = view.ScrollOffset.Y;
        if (input.TryConsumeKey(Key.Down)) y += Constants.keyScrollStep;
        if (input.TryConsumeKey(Key.Up)) y -= Constants.keyScrollStep;
        if (input.TryConsumeKey(Key.PageDown)) y += page;
        if (input.TryConsumeKey(Key.PageUp)) y -= page;
        if (input.TryConsumeKey(Key.Home)) y = 0;
        if (input.TryConsumeKey(Key.End)) y = float.MaxValue;
        if (y != view.ScrollOffset.Y) view.ScrollTo(view.ScrollOffset with { Y = y });
    }

    private void Busy(bool on)
    {
        if (Host.Services.TryGet<BusyIndicator>() is not { } indicator) return;
        if (on) indicator.Show();
        else indicator.Hide();
    }
}
