using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Text;

namespace Zindle.Platform.UI;

/// <summary>
/// Draws a UI tree on the screen layer in hierarchy order, with clipping and group alpha. A root
/// canvas covers the host's viewport (the window, or its letterboxed part) and scales its reference
/// size to it; a canvas below another one only draws its own subtree at its own sorting order
/// (drop-down lists, pop-ups).
/// </summary>
public sealed class Canvas : Component, IDrawable
{
    private readonly UiDrawContext drawContext = new();
    private int sortingOrder;
    private Scene? registeredWith;

    /// <summary>The design size in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(2048, 1536);

    /// <summary>0 scales by the window width, 1 by its height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 1f;

    /// <summary>
    /// Instead of matching: the whole reference size always fits, and the canvas grows in the
    /// direction the window has to spare (a narrow window gets a taller canvas).
    /// </summary>
    public bool Expand { get; set; }

    public DrawLayer Layer => DrawLayer.Screen;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    public float Depth => 0;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public bool IsRoot => Node.Parent?.GetComponentInParent<Canvas>() == null;

    public RectTransform RectTransform => Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The root canvas's size in canvas units.</summary>
    public Vector2 Size => RootCanvas.RectTransform.Rect.Size;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    // The canvas's origin is the viewport's bottom-left corner.
    private float Left => Host.Viewport.X;
    private float Bottom => Host.Viewport.YMax;

    /// <summary>Canvas units (y up) to window pixels (y down).</summary>
    public RectF CanvasToScreen(RectF r)
    {
        var root = RootCanvas;
        float s = root.ScaleFactor;
        return new RectF(Left + r.X * s, Bottom - r.YMax * s, r.Width * s, r.Height * s);
    }

    public Vector2 CanvasToScreen(Vector2 p)
    {
        float s = RootCanvas.ScaleFactor;
        return new Vector2(Left + p.X * s, Bottom - p.Y * s);
    }

    public Vector2 ScreenToCanvas(Vector2 p)
    {
        float s = RootCanvas.ScaleFactor;
        return new Vector2((p.X - Left) / s, (Bottom - p.Y) / s);
    }

    protected internal override void Awake()
    {
        RectTransform.EnsureLayout();
        UpdateScale();
    }

    protected internal override void OnEnable()
    {
        Register();
        Host.ScreenResized += OnScreenResized;
        UpdateScale();
    }

    // A canvas kept across loads moves to the persistent scene and must be served by that scene's event system.
    protected internal override void Update(float dt)
    {
        if (registeredWith != Scene) Register();
    }

    private void Register()
    {
        if (registeredWith != null && registeredWith != Scene && !registeredWith.IsUnloaded)
            EventSystem.For(registeredWith).Unregister(this);
        registeredWith = Scene;
        EventSystem.For(Scene).Register(this);
    }

    protected internal override void OnDisable()
    {
        if (registeredWith is { IsUnloaded: false } s) EventSystem.For(s).Unregister(this);
        registeredWith = null;
        Host.ScreenResized -= OnScreenResized;
    }

    private void OnScreenResized(int w, int h) => UpdateScale();

    /// <summary>Fits a root canvas to the viewport; called on resize and before every layout pass.</summary>
    internal void UpdateScale()
    {
        if (!IsRoot)
        {
            RectTransform.ClearRootRect();
            return;
        }
        float w = Math.Max(1, Host.Viewport.Width), h = Math.Max(1, Host.Viewport.Height);
        float logW = MathF.Log2(w / ReferenceResolution.X), logH = MathF.Log2(h / ReferenceResolution.Y);
        ScaleFactor = Expand
            ? MathF.Min(w / ReferenceResolution.X, h / ReferenceResolution.Y)
            : MathF.Pow(2, logW + (logH - logW) * Math.Clamp(MatchWidthOrHeight, 0, 1));
        RectTransform.SetRootRect(new RectF(0, 0, w / ScaleFactor, h / ScaleFactor));
    }

    /// <summary>Brings the layout of every canvas of the scene up to date now.</summary>
    public static void ForceUpdateCanvases(Scene scene) => EventSystem.For(scene).UpdateLayout();

    /// <summary>Brings every rectangle and layout of the tree up to date (before input and before drawing).</summary>
    public void UpdateLayout()
    {
        UpdateScale();
        LayoutNode(Node);
    }

    private static void LayoutNode(Node node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        var rt = node.GetComponent<RectTransform>();
        rt?.EnsureLayout();
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController lc && comps[i].IsActiveAndEnabled)
            {
                lc.ApplyLayout();
                rt?.EnsureLayout();
            }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i]);
    }

    public void Draw(RenderContext context)
    {
        var ctx = drawContext;
        ctx.Renderer = context.Renderer;
        ctx.Canvas = this;
        ctx.Text = Host.Services.TryGet<TextEngine>();
        ctx.Clip = Host.Viewport;
        ctx.Time = Clock.RealTime;
        ctx.Scale = RootCanvas.ScaleFactor;
        ctx.Left = Left;
        ctx.Bottom = Bottom;
        ctx.Alpha = 1f;
        for (var n = Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { Enabled: true } g)
            {
                ctx.Alpha *= g.Alpha;
                if (g.IgnoreParentGroups) break;
            }
        if (ctx.Alpha <= 0) return;
        DrawNode(Node, ctx, RectTransform.ToCanvasMatrix());
    }

    private void DrawNode(Node node, UiDrawContext ctx, Matrix3x2 matrix)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        if (node != Node && node.GetComponent<Canvas>() is { Enabled: true }) return;
        ctx.Matrix = matrix;
        float savedAlpha = ctx.Alpha;
        var savedClip = ctx.Clip;
        var group = node.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            ctx.Alpha = group.IgnoreParentGroups ? group.Alpha : ctx.Alpha * group.Alpha;
            if (ctx.Alpha <= 0.001f) { ctx.Alpha = savedAlpha; return; }
        }
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiDrawable d && comps[i].Enabled && !comps[i].IsDestroyed) d.DrawUi(ctx);

        bool clipped = false;
        if (node.GetComponent<RectMask2D>() is { Enabled: true } mask)
        {
            var r = ctx.ScreenRect(mask.RectTransform).Intersect(ctx.Clip);
            ctx.Clip = r;
            ctx.Renderer.PushClip(r);
            clipped = true;
        }
        if (!clipped || ctx.Clip.Width > 0 && ctx.Clip.Height > 0)
        {
            var children = node.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                child.GetComponent<RectTransform>()?.EnsureLayout();
                DrawNode(child, ctx, RectTransform.LocalMatrix(child) * matrix);
            }
        }
        if (clipped) ctx.Renderer.PopClip();
        ctx.Alpha = savedAlpha;
        ctx.Clip = savedClip;
    }
}
