/*
 * Opens a card by loading a local page and handing it the content as a script. LaunchView stores
 * that script in pendingScript and starts the load; OnPageFinished takes it, runs it in the page
 * and reveals the web view afterwards. Hide undoes the opening, and the shown flag ties the two
 * together, so that the escape handler is pushed and popped once per opening. Create builds the
 * node tree and leaves it inactive until a launch.
 */
using System.Numerics;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.Tweening;
using Zindle.Platform.UI;
using Zindle.Platform.Web;

namespace Zindle.Screens.Shell;

/// <summary>
/// A card over the screen that shows server HTML through the local page and its render bridge,
/// with a title and a close control. Esc closes it.
/// </summary>
public sealed class WebContentPanel : Component, IWebContentPanel
{
    public static class Constants
    {
        public const float showSeconds = 0.25f;
        public const string renderKind = "content";
        public const string renderMember = "content";
    }

    public Label? titleText;
    public RectTransform? contentRect;
    public Button? closeButton;
    public CanvasGroup? group;
    public WebView? webView;

    private string? pendingScript;
    private bool shown;

    public bool IsShown => shown;

    /// <summary>How many times content was handed to the page (tests watch reuse).</summary>
    public int LaunchCount { get; private set; }

    public static string LocalPageUrl => new Uri(Path.Combine(AppContext.BaseDirectory, "assets", "web", "index.html")).AbsoluteUri;

    protected override void Start()
    {
        if (closeButton != null) closeButton.OnClick += Hide;
    }

    public void LaunchView(string title, string content)
    {
        LaunchCount++;
        Node.SetActive(true);
        if (titleText != null) titleText.Text = title;
        // A launch while the panel is open only replaces its content; a second push would leave a
        // handler behind, because Hide pops one.
        if (!shown) EventSystem.For(Scene).PushEscapeHandler(this, Hide);
        shown = true;
        if (group != null)
        {
            group.Alpha = 0;
            // The fade of an earlier launch is stopped first, or two tweens would write the alpha
            // at once.
            Node.KillTweens();
            Node.Animate(Constants.showSeconds, t => group.Alpha = t);
        }
        // Without a web view or a rectangle the card still opens, with its title only.
        if (webView == null || contentRect == null) return;
        webView.FollowRect(contentRect);
        // Removing before adding keeps a single subscription however often the panel is launched;
        // on the first launch the removal does nothing.
        webView.PageFinished -= OnPageFinished;
        webView.PageFinished += OnPageFinished;
        // Stored before Load so that it is ready when the page finishes. A relaunch before that
        // overwrites it, and only the newer content is rendered.
        pendingScript = RenderBridge.Script(Constants.renderKind, RenderBridge.Json(Constants.renderMember, content));
        webView.Load(LocalPageUrl);
    }

    public void Hide()
    {
        // The close button, Esc and outside callers all end up here, so a repeated call must not
        // pop the handler again.
        if (!shown) return;
        shown = false;
        EventSystem.For(Scene).PopEscapeHandler(Hide);
        webView?.Hide();
        Node.SetActive(false);
    }

    private void OnPageFinished(WebView view, int status, string url)
    {
        // A status below 200 is logged and leaves the script pending until the next launch
        // replaces it. A finish with nothing pending, such as a second one after the script was
        // taken, is ignored.
        if (status < 200 || pendingScript == null)
        {
            if (status < 200) Log.Error("The web content page could not be loaded.");
            return;
        }
        var script = pendingScript;
        pendingScript = null;
        // The panel may be closed while the script runs, so shown is checked again before the web
        // view appears.
        view.EvaluateJavaScript(script, _ => { if (shown) view.Show(view.ScrollToTopLeft); });
    }

    /// <summary>Builds a hidden panel under <paramref name="canvasNode"/> (the template the menu creates on first use).</summary>
    public static WebContentPanel Create(Node canvasNode, string name = "webContentPanel")
    {
        var root = ShellUi.Element(canvasNode, name).Stretch();
        var group = root.Node.AddComponent<CanvasGroup>();
        root.Node.AddComponent(new Image { Color = new Color(20, 10, 40, 150) });
        var card = ShellUi.Panel(root.Node, "card", ShellUi.Card, 44);
        card.RectTransform.Stretch(160, 120, 160, 90);
        var header = ShellUi.Panel(card.Node, "header", ShellUi.Plum, 44);
        header.RectTransform.AnchorMin = new Vector2(0, 1);
        header.RectTransform.AnchorMax = new Vector2(1, 1);
        header.RectTransform.Pivot = new Vector2(0.5f, 1);
        // Both anchors lie on the card's top edge, so offsets of -150 and 0 give a header 150
        // units high.
        header.RectTransform.OffsetMin = new Vector2(0, -150);
        header.RectTransform.OffsetMax = Vector2.Zero;
        var title = ShellUi.Label(header.Node, "titleText", "", 62, Color.White, TextAlign.Center, FontWeight.Bold);
        title.RectTransform.Stretch(160, 0, 160, 0);
        var close = ShellUi.IconButton(header.Node, "closeButton", "shell/close", ShellUi.Berry, 104);
        close.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(104, 104), new Vector2(-36, 0), new Vector2(1, 0.5f));
        var content = ShellUi.Element(card.Node, "contentRect");
        content.Stretch(40, 40, 40, 180);
        var panel = root.Node.AddComponent(new WebContentPanel { titleText = title, contentRect = content, closeButton = close, group = group });
        panel.webView = content.Node.AddComponent(new WebView { BackgroundColor = Color.Transparent, SortingOrder = 10 });
        root.Node.SetActive(false);
        return panel;
    }
}
