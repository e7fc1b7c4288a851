/*
 * Runs a viewer that draws tabs and a panel itself and leaves the page inside the panel to a
 * WebView. Select hides the view, keeps a script that carries the chosen HTML and loads the local
 * page. When that page has finished, OnPageFinished runs the script and shows the view from its
 * callback. Update turns keys and touches into new selections.
 */
using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;

namespace Zindle.Platform.Web.Gallery;

/// <summary>Loads the local page and renders one of the three sample pages through the bridge.</summary>
public sealed class WebGalleryController : Component, IDrawable
{
    private static readonly string[] Tabs = ["Privacy policy", "Feedback", "Prizes"];
    private static readonly Color Panel = Color.FromHex("#FFFFFF");
    private static readonly Color TabIdle = Color.FromHex("#7B61D9");
    private static readonly Color TabActive = Color.FromHex("#FFB703");

    /// <summary>
    /// Has to be assigned before Start, which uses it at once.
    /// </summary>
    public WebView webView = null!;

    private int shown;
    /// <summary>
    /// Set by Select and cleared once handed to the page, so a further finish event does not run it
    /// again.
    /// </summary>
    private string? pendingScript;

    public DrawLayer Layer => DrawLayer.Screen;
    public int SortingOrder => 0;
    public float Depth => 0;

    protected internal override void Start()
    {
        // Passed as a function, not a rectangle, so that each call works from the current screen
        // size.
        webView.FrameSource = ViewRect;
        // Subscribed before the first Select so that the finish of the first load cannot be
        // missed.
        webView.PageFinished += OnPageFinished;
        Select(0);
    }

    private RectF Window => new(0, 0, Host.Renderer.ScreenWidth, Host.Renderer.ScreenHeight);

    private RectF PanelRect => new(40, 90, Window.Width - 80, Window.Height - 120);

    /// <summary>
    /// Leaves 56 above for the title and its rule, and 16 on the other sides. On a 1280 by 720
    /// screen the panel is 1200 by 600 at (40, 90) and the view 1168 by 528 at (56, 146).
    /// </summary>
    private RectF ViewRect() => new(PanelRect.X + 16, PanelRect.Y + 56, PanelRect.Width - 32, PanelRect.Height - 72);

    /// <summary>
    /// Tabs start 230 apart and are 214 wide, leaving a gap of 16.
    /// </summary>
    private RectF TabRect(int i) => new(40 + i * 230, 24, 214, 48);

    private void Select(int index)
    {
        shown = index;
        var (kind, member, html) = index switch
        {
            0 => ("content", "content", GalleryPages.PrivacyPolicy()),
            1 => ("feedback", "feedback", GalleryPages.Feedback()),
            _ => ("prizes", "feedback", GalleryPages.Prizes()),
        };
        webView.Hide();
        webView.BackgroundColor = kind == "prizes" ? Color.White : Color.Transparent;
        // Stored before Load because the finish handler needs it.
        pendingScript = RenderBridge.Script(kind, RenderBridge.Json(member, html));
        webView.Load(new Uri(Path.Combine(AppContext.BaseDirectory, "assets", "web", "index.html")).AbsoluteUri);
    }

    private void OnPageFinished(WebView view, int status, string url)
    {
        if (status < 200 || pendingScript == null) return;
        view.EvaluateJavaScript(pendingScript, _ => view.Show(view.ScrollToTopLeft));
        pendingScript = null;
    }

    protected internal override void Update(float dt)
    {
        if (Host.Input.WasKeyPressed(Key.Digit1)) Select(0);
        if (Host.Input.WasKeyPressed(Key.Digit2)) Select(1);
        if (Host.Input.WasKeyPressed(Key.Digit3)) Select(2);
        if (Host.Input.WasKeyPressed(Key.T)) webView.SetToolbarVisible(!webView.ToolbarVisible);
        // Reacts when a touch ends and tests the same rectangles that Draw fills, so the touch
        // areas follow the drawn tabs.
        foreach (var t in Host.Input.Touches)
            if (t.Phase == TouchPhase.Ended)
                for (int i = 0; i < Tabs.Length; i++)
                    if (TabRect(i).Contains(t.Position)) Select(i);
    }

    public void Draw(RenderContext context)
    {
        var r = context.Renderer;
        var text = Host.Services.Get<TextEngine>();
        for (int i = 0; i < Tabs.Length; i++)
        {
            r.FillRoundedRect(TabRect(i), 16, i == shown ? TabActive : TabIdle);
            text.Draw(Tabs[i], new TextStyle(20, i == shown ? Color.FromHex("#2B2D42") : Color.White, FontWeight.Bold, TextAlign.Center), TabRect(i));
        }
        r.FillRoundedRect(PanelRect, 20, Panel);
        text.Draw(Tabs[shown], new TextStyle(26, Color.FromHex("#3A0CA3"), FontWeight.Bold), new RectF(PanelRect.X + 24, PanelRect.Y + 8, PanelRect.Width - 48, 44));
        // Two units high from 54 to 56, ending where the view begins.
        r.FillRect(new RectF(PanelRect.X + 16, PanelRect.Y + 54, PanelRect.Width - 32, 2), Color.FromHex("#E3E6F0"));
    }
}
