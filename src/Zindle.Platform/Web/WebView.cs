using System.Numerics;
using Zindle.Platform.Automation;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;
using Zindle.Platform.UI;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Web;

/// <summary>
/// An embedded web view: loads a local page into the shared <see cref="WebEngine"/>, runs scripts
/// in it, and draws the laid-out page over the game inside <see cref="Frame"/>, with scrolling,
/// a toolbar with a close control, and a spinner while a page loads. Every result of the engine
/// arrives on the game thread. After <see cref="Close"/> every operation does nothing.
/// </summary>
public sealed class WebView : Component, IDrawable, ITextSource, IScreenBounds
{
    public const float ToolbarHeight = 44;
    public const float ScrollBarWidth = 10;
    private const float WheelStep = 60;   // pixels per wheel notch
    private const float DragSlop = 6;     // pixels a press may move and still count as a tap

    private static readonly Color ToolbarColor = new(246, 246, 248);
    private static readonly Color ToolbarEdge = new(210, 210, 215);
    private static readonly Color ToolbarText = new(40, 40, 50);
    private static readonly Color DoneColor = new(0, 122, 255);
    private static readonly Color ThumbColor = new(0, 0, 0, 110);

    private readonly Dictionary<string, Texture> imageTextures = [];
    private readonly HashSet<string> settledImages = [];
    private readonly Lock settledGate = new();
    private WebEngine engine = null!;
    private WebPage page = null!;
    private WebPainter? painter;
    private TextEngine? text;
    private PageLayout? layout;
    private int generation;
    private bool relayoutPending;
    private bool relayoutWanted;
    private Vector2 scroll;
    private int? pressFinger;
    private Vector2 pressStart;
    private bool dragging;
    private bool draggingThumb;

    public DrawLayer Layer => DrawLayer.Overlay;
    public int SortingOrder { get; set; }
    public float Depth => 0;

    /// <summary>The view's rectangle in window pixels.</summary>
    public RectF Frame { get; set; }

    /// <summary>When set, the frame follows this rectangle on every frame (a UI rectangle's screen rect).</summary>
    public Func<RectF>? FrameSource { get; set; }

    /// <summary>Transparent shows the game behind the page (where the page sets no background).</summary>
    public Color BackgroundColor { get; set; } = Color.White;

    /// <summary>Pressed links open in the system browser (http, https and mailto only) instead of in the view.</summary>
    public bool OpenLinksExternally { get; set; } = true;

    public bool ShowSpinnerWhileLoading { get; set; } = true;

    /// <summary>The arrow and page keys scroll the page wherever the pointer is (the view fills a panel that holds the keyboard).</summary>
    public bool TakesKeys { get; set; }

    public bool IsVisible { get; private set; }
    public bool IsLoading { get; private set; }
    public bool IsClosed { get; private set; }
    public bool ToolbarVisible { get; private set; }

    /// <summary>The address of the page shown or loading.</summary>
    public string? Url { get; private set; }

    public Vector2 ScrollOffset => scroll;

    /// <summary>The laid-out page (null until a page has loaded).</summary>
    public PageLayout? Page => layout;

    /// <summary>The text the page shows, line by line.</summary>
    public string PageText => layout?.Text ?? "";

    string? ITextSource.VisibleText => IsVisible && !IsClosed && layout != null ? layout.Text : null;

    RectF? IScreenBounds.ScreenRect => IsVisible && !IsClosed ? Frame : null;

    /// <summary>Raised when a page starts loading, and when the page navigates away from the local page (with that address).</summary>
    public event Action<WebView, string>? PageStarted;

    /// <summary>Raised when a load ends: 200 on success, below 200 when the file is missing or the page failed.</summary>
    public event Action<WebView, int, string>? PageFinished;

    /// <summary>Asked when the user presses the close control; returning false keeps the view open.</summary>
    public Func<WebView, bool>? ShouldClose { get; set; }

    public event Action<WebView>? Closed;

    /// <summary>Where the view's own messages go (the console when nobody listens).</summary>
    public event Action<string>? Logged;

    /// <summary>Opens addresses outside the game; taken from the host's services when not set.</summary>
    public ISystemBrowser? Browser { get; set; }

    /// <summary>The engine to use instead of the shared one (tests).</summary>
    public WebEngine? Engine { get; set; }

    protected internal override void Awake()
    {
        engine = Engine ?? WebEngine.Shared;
        page = new WebPage(engine);
        Browser ??= Host.Services.TryGet<ISystemBrowser>()
            ?? new DeviceBrowser(Host.Services.TryGet<Device.SystemBrowser>() ?? new Device.SystemBrowser());
        engine.Images.Settled += OnImageSettled;
    }

    protected internal override void OnDestroy()
    {
        if (engine != null)
        {
            engine.Images.Settled -= OnImageSettled;
            var closing = page;
            engine.Post(closing.Unload);
        }
        ReleaseTextures();
    }

    // ---- operations ----

    /// <summary>Sets a cookie for an origin in the shared cookie store.</summary>
    public void SetCookie(string origin, string cookie)
    {
        if (IsClosed) return;
        engine.Cookies.Set(origin, cookie);
    }

    /// <summary>Loads a local page (a file:// address); the result comes as <see cref="PageFinished"/>.</summary>
    public void Load(string url)
    {
        if (IsClosed) return;
        int g = ++generation;
        Url = url;
        IsLoading = true;
        layout = null;
        scroll = Vector2.Zero;
        PageStarted?.Invoke(this, url);
        if (g != generation) return; // stopped from the handler
        float width = PageArea().Width;
        engine.Post(() =>
        {
            int status = page.Load(url);
            string? error = page.LastError;
            PageLayout? laid = status >= 200 ? page.Layout(width) : null;
            Host.MainThread.Post(() =>
            {
                if (IsClosed || g != generation) return;
                IsLoading = false;
                if (status < 200) Log($"Web view could not load {url}: {error}");
                Apply(laid);
                PageFinished?.Invoke(this, status, url);
            });
        });
    }

    /// <summary>Stops a load in progress: its result is dropped and no finish is reported.</summary>
    public void Stop()
    {
        if (IsClosed || !IsLoading) return;
        generation++;
        IsLoading = false;
    }

    /// <summary>Runs a script in the loaded page; the callback gets its result as text (null for none or on error).</summary>
    public void EvaluateJavaScript(string script, Action<string?>? completed = null)
    {
        if (IsClosed) return;
        float width = PageArea().Width;
        engine.Post(() =>
        {
            string? result = page.Evaluate(script);
            string? error = page.LastError;
            var laid = page.Layout(width);
            Host.MainThread.Post(() =>
            {
                if (IsClosed) return;
                if (error != null) Log("Script failed in the web view: " + error);
                Apply(laid);
                completed?.Invoke(result);
            });
        });
    }

    /// <summary>Shows the view at once; <paramref name="shown"/> runs when it is on screen.</summary>
    public void Show(Action? shown = null)
    {
        if (IsClosed) return;
        IsVisible = true;
        shown?.Invoke();
    }

    public void Hide()
    {
        if (IsClosed) return;
        IsVisible = false;
        pressFinger = null;
    }

    public void SetToolbarVisible(bool visible)
    {
        if (IsClosed) return;
        ToolbarVisible = visible;
    }

    public void ScrollTo(Vector2 offset)
    {
        if (IsClosed) return;
        scroll = offset;
        ClampScroll();
    }

    public void ScrollToTopLeft() => ScrollTo(Vector2.Zero);

    /// <summary>Makes the frame track a UI rectangle from now on.</summary>
    public void FollowRect(RectTransform rect)
    {
        if (IsClosed) return;
        FrameSource = () => rect.ScreenRect;
        UpdateFrame();
    }

    /// <summary>Takes the frame from <see cref="FrameSource"/> now.</summary>
    public void UpdateFrame()
    {
        if (IsClosed || FrameSource == null) return;
        Frame = FrameSource();
    }

    /// <summary>What the close control does: asks <see cref="ShouldClose"/>, then closes for good.</summary>
    public void Close()
    {
        if (IsClosed) return;
        if (ShouldClose != null && !ShouldClose(this)) return;
        IsClosed = true;
        IsVisible = false;
        IsLoading = false;
        generation++;
        layout = null;
        ReleaseTextures();
        engine.Post(page.Unload);
        Closed?.Invoke(this);
    }

    // ---- frame ----

    protected internal override void Update(float dt)
    {
        if (IsClosed) return;
        UpdateFrame();
        if (!IsVisible) return;
        HandleWheel();
        HandleKeys();
        foreach (var touch in Host.Input.Touches) HandleTouch(touch);
    }

    protected internal override void LateUpdate(float dt)
    {
        if (IsClosed) return;
        UpdateFrame();
        CreatePendingTextures();
        var area = PageArea();
        if (layout != null && (relayoutWanted || MathF.Abs(layout.Width - MathF.Max(1, area.Width)) >= 1)) Relayout();
    }

    private void Relayout()
    {
        if (relayoutPending || layout == null) return;
        relayoutPending = true;
        relayoutWanted = false;
        int g = generation;
        float width = PageArea().Width;
        engine.Post(() =>
        {
            var laid = page.Layout(width);
            Host.MainThread.Post(() =>
            {
                relayoutPending = false;
                if (IsClosed || g != generation) return;
                Apply(laid);
            });
        });
    }

    private void Apply(PageLayout? laid)
    {
        if (laid == null) return;
        layout = laid;
        ClampScroll();
    }

    private RectF PageArea()
    {
        var f = Frame;
        return ToolbarVisible ? new RectF(f.X, f.Y + ToolbarHeight, f.Width, MathF.Max(0, f.Height - ToolbarHeight)) : f;
    }

    private Vector2 MaxScroll()
    {
        if (layout == null) return Vector2.Zero;
        var area = PageArea();
        return new Vector2(MathF.Max(0, layout.ContentWidth - area.Width), MathF.Max(0, layout.Height - area.Height));
    }

    private void ClampScroll() => scroll = Vector2.Clamp(scroll, Vector2.Zero, MaxScroll());

    // ---- input ----

    private void HandleWheel()
    {
        var wheel = Host.Input.Wheel;
        if (wheel == Vector2.Zero || Host.Input.PointerPosition is not { } p || !PageArea().Contains(p)) return;
        bool sideways = (Host.Input.Modifiers & KeyModifiers.Shift) != 0;
        scroll += sideways ? new Vector2(-wheel.Y * WheelStep, 0) : new Vector2(-wheel.X * WheelStep, -wheel.Y * WheelStep);
        ClampScroll();
    }

    // Keys scroll the page under the pointer, as a desktop browser does.
    private void HandleKeys()
    {
        if (!TakesKeys && (Host.Input.PointerPosition is not { } p || !Frame.Contains(p))) return;
        float pageStep = PageArea().Height * 0.9f;
        var input = Host.Input;
        if (input.TryConsumeKey(Key.Down)) scroll.Y += WheelStep;
        if (input.TryConsumeKey(Key.Up)) scroll.Y -= WheelStep;
        if (input.TryConsumeKey(Key.PageDown) || input.TryConsumeKey(Key.Space)) scroll.Y += pageStep;
        if (input.TryConsumeKey(Key.PageUp)) scroll.Y -= pageStep;
        if (input.TryConsumeKey(Key.Home)) scroll = Vector2.Zero;
        if (input.TryConsumeKey(Key.End)) scroll.Y = float.MaxValue;
        ClampScroll();
    }

    private void HandleTouch(Touch touch)
    {
        var area = PageArea();
        switch (touch.Phase)
        {
            case TouchPhase.Began when pressFinger == null && Frame.Contains(touch.Position):
                pressFinger = touch.FingerId;
                pressStart = touch.Position;
                dragging = false;
                draggingThumb = ThumbRect() is { } thumb && thumb.Inflate(4).Contains(touch.Position);
                if (!draggingThumb && TrackRect() is { } track && track.Contains(touch.Position)) PageJump(touch.Position.Y);
                break;
            case TouchPhase.Moved when touch.FingerId == pressFinger:
                if (!dragging && Vector2.Distance(touch.Position, pressStart) > DragSlop) dragging = true;
                if (!dragging) break;
                if (draggingThumb && layout != null && area.Height > 0)
                    scroll.Y += touch.DeltaPosition.Y * layout.Height / area.Height;
                else scroll -= touch.DeltaPosition;
                ClampScroll();
                break;
            case TouchPhase.Ended when touch.FingerId == pressFinger:
                pressFinger = null;
                if (!dragging && !draggingThumb) Tap(touch.Position);
                break;
            case TouchPhase.Canceled when touch.FingerId == pressFinger:
                pressFinger = null;
                break;
        }
    }

    private void PageJump(float y)
    {
        var thumb = ThumbRect();
        if (thumb == null) return;
        float pageStep = PageArea().Height * 0.9f;
        scroll.Y += y < thumb.Value.Y ? -pageStep : pageStep;
        ClampScroll();
        draggingThumb = true; // the press is the scroll bar's, not a link's
    }

    private void Tap(Vector2 p)
    {
        if (ToolbarVisible && DoneRect().Contains(p))
        {
            Close();
            return;
        }
        var area = PageArea();
        if (layout == null || !area.Contains(p)) return;
        var href = layout.LinkAt(p.X - area.X + scroll.X, p.Y - area.Y + scroll.Y);
        if (href != null) FollowLink(href);
    }

    private void FollowLink(string href)
    {
        if (!OpenLinksExternally)
        {
            // Navigation away from the page is reported so that the owner may open it elsewhere and stop.
            if (href.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) Load(href);
            else
            {
                int g = generation;
                PageStarted?.Invoke(this, href);
                // Only the origin is logged: an address may carry tokens.
                if (g == generation) Log("The web view shows local pages only; not loaded: " + (WebOrigin.Of(href) ?? "an address"));
            }
            return;
        }
        var uri = LinkPolicy.External(href);
        if (uri == null)
        {
            string scheme = Uri.TryCreate(href, UriKind.Absolute, out var u) ? u.Scheme : "relative";
            Log($"Link ignored: the scheme \"{scheme}\" is not opened outside the game.");
            return;
        }
        Browser!.Open(uri);
    }

    // ---- images ----

    private void OnImageSettled(string src)
    {
        lock (settledGate) settledImages.Add(src);
    }

    private void CreatePendingTextures()
    {
        List<string> ready;
        lock (settledGate)
        {
            if (settledImages.Count == 0) return;
            ready = [.. settledImages];
            settledImages.Clear();
        }
        bool mine = false;
        foreach (var src in ready)
        {
            if (layout == null || !layout.Items.Any(i => i.Target == src && i.Kind is PaintKind.ImagePlaceholder or PaintKind.Image)) continue;
            mine = true;
            var img = engine.Images.Get(src);
            if (img != null && !imageTextures.ContainsKey(src)) imageTextures[src] = Host.Renderer.CreateTexture(img.Width, img.Height, img.Rgba);
        }
        if (mine) relayoutWanted = true;
    }

    private Texture? TextureOf(string src)
    {
        if (imageTextures.TryGetValue(src, out var t)) return t;
        return null;
    }

    private void ReleaseTextures()
    {
        if (imageTextures.Count == 0) return;
        foreach (var t in imageTextures.Values) Host.Renderer.DestroyTexture(t);
        imageTextures.Clear();
    }

    // ---- drawing ----

    private RectF? TrackRect()
    {
        var area = PageArea();
        if (layout == null || layout.Height <= area.Height || area.Height <= 0) return null;
        return new RectF(area.XMax - ScrollBarWidth - 2, area.Y + 2, ScrollBarWidth, area.Height - 4);
    }

    private RectF? ThumbRect()
    {
        if (TrackRect() is not { } track || layout == null) return null;
        var area = PageArea();
        float h = MathF.Max(24, track.Height * area.Height / layout.Height);
        float max = MathF.Max(1, layout.Height - area.Height);
        return new RectF(track.X, track.Y + (track.Height - h) * (scroll.Y / max), track.Width, h);
    }

    private RectF DoneRect() => new(Frame.XMax - 90, Frame.Y, 90, ToolbarHeight);

    public void Draw(RenderContext context)
    {
        if (IsClosed || !IsVisible || Frame.Width <= 0 || Frame.Height <= 0) return;
        var r = context.Renderer;
        text ??= Host.Services.TryGet<TextEngine>() ?? Host.Services.Add(new TextEngine(r));
        painter ??= new WebPainter(r, text);
        var area = PageArea();
        var background = layout?.Canvas ?? BackgroundColor;
        if (background.A > 0) r.FillRect(area, background);
        if (layout != null) painter.Draw(layout, area, scroll, TextureOf);
        if (ThumbRect() is { } thumb) r.FillRoundedRect(thumb, ScrollBarWidth / 2, ThumbColor);
        if (ToolbarVisible) DrawToolbar(r, text);
        if (IsLoading && ShowSpinnerWhileLoading) DrawSpinner(r, area.Center);
    }

    private void DrawToolbar(IRenderer r, TextEngine t)
    {
        var bar = new RectF(Frame.X, Frame.Y, Frame.Width, ToolbarHeight);
        r.FillRect(bar, ToolbarColor);
        r.FillRect(new RectF(bar.X, bar.YMax - 1, bar.Width, 1), ToolbarEdge);
        t.Draw("Done", new TextStyle(18, DoneColor, FontWeight.Bold, TextAlign.Center), DoneRect());
        if (Url != null)
        {
            r.PushClip(new RectF(bar.X + 12, bar.Y, MathF.Max(0, bar.Width - 114), bar.Height));
            t.Draw(Url, new TextStyle(15, ToolbarText), new RectF(bar.X + 12, bar.Y, 10_000, bar.Height), 0.5f, wrap: false);
            r.PopClip();
        }
    }

    private void DrawSpinner(IRenderer r, Vector2 centre)
    {
        const int dots = 12;
        float turn = (float)(Clock.RealTime % 1000) * 1.2f; // turns per second
        int lead = (int)(turn * dots) % dots;
        for (int i = 0; i < dots; i++)
        {
            float angle = i * MathF.Tau / dots;
            var p = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 18;
            int age = (lead - i + dots) % dots;
            r.FillCircle(p, 3.5f, new Color(90, 90, 100, (byte)(255 - age * 18)));
        }
    }

    private void Log(string line)
    {
        if (Logged != null) Logged(line);
        else Diagnostics.Log.Info(line);
    }
}
