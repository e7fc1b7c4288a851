using Zindle.Platform.Device;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Input;
using Zindle.Platform.Threading;
using Zindle.Platform.Timing;

namespace Zindle.Platform.Scenes;

/// <summary>
/// Runs the game: one active scene at a time plus one persistent scene whose nodes survive every
/// load. Each frame: the clock ticks, posted work runs, input is read, components start, update,
/// coroutines resume, late update, the frame is drawn, end-of-frame coroutines resume, destroyed
/// nodes go, and a requested scene load happens.
/// </summary>
public sealed class SceneHost
{
    private readonly Dictionary<string, Action<Scene>> registry = new(StringComparer.Ordinal);
    private string? pendingLoad;
    private bool wasFocused = true;
    private ScreenOrientation layoutOrientation = ScreenOrientation.Landscape;

    /// <summary>The narrowest shape a landscape scene is laid out in; a taller window letterboxes it.</summary>
    public const float LandscapeMinAspect = 4f / 3f;

    /// <summary>The widest shape a portrait scene is laid out in; a wider window gives it a centred column.</summary>
    public const float PortraitMaxAspect = 3f / 4f;

    public SceneHost(IClock clock, IPlatformBackend backend)
    {
        Clock = clock;
        Backend = backend;
        Persistent = new Scene(this, "Persistent");
        Active = new Scene(this, "");
        Viewport = ViewportFor(backend.Renderer.ScreenWidth, backend.Renderer.ScreenHeight, layoutOrientation);
    }

    /// <summary>
    /// Where scenes are laid out and drawn, in window pixels: the whole window, unless its shape
    /// is too far from the scenes' (a landscape scene in a tall window fits the width, centred; a
    /// portrait scene in a wide one gets a centred column). The rest shows <see cref="Backdrop"/>.
    /// The window itself is never resized.
    /// </summary>
    public RectF Viewport { get; private set; }

    /// <summary>The colour around the viewport.</summary>
    public Color Backdrop { get; set; } = Color.Black;

    /// <summary>The shape scenes are laid out in; changing it moves the viewport, never the window.</summary>
    public ScreenOrientation LayoutOrientation
    {
        get => layoutOrientation;
        set
        {
            layoutOrientation = value;
            CheckScreen();
        }
    }

    /// <summary>The viewport of a window of this size for scenes of this shape.</summary>
    public static RectF ViewportFor(int width, int height, ScreenOrientation orientation)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        if (orientation == ScreenOrientation.Landscape && w / h < LandscapeMinAspect)
        {
            float vh = MathF.Round(w / LandscapeMinAspect);
            return new RectF(0, MathF.Floor((h - vh) / 2), w, vh);
        }
        if (orientation == ScreenOrientation.Portrait && w / h > PortraitMaxAspect)
        {
            float vw = MathF.Round(h * PortraitMaxAspect);
            return new RectF(MathF.Floor((w - vw) / 2), 0, vw, h);
        }
        return new RectF(0, 0, w, h);
    }

    public IClock Clock { get; }
    public IPlatformBackend Backend { get; }
    public IRenderer Renderer => Backend.Renderer;
    public InputState Input { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public Services Services { get; } = new();

    /// <summary>The scene whose nodes survive every load (the game's long-lived object lives here).</summary>
    public Scene Persistent { get; }

    public Scene Active { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    public bool IsLoading => pendingLoad != null;

    public event Action<Scene>? SceneLoaded;
    /// <summary>The viewport changed (its width and height): the window was resized or the layout turned.</summary>
    public event Action<int, int>? ScreenResized;
    public event Action<bool>? ApplicationPaused;

    /// <summary>Called after the scenes are drawn (busy indicator, debug overlays).</summary>
    public event Action<IRenderer>? DrawOverlay;

    /// <summary>A component threw; the host reports and goes on.</summary>
    public event Action<Component, Exception>? ComponentFailed;

    public IEnumerable<string> SceneNames => registry.Keys;

    public void Register(string name, Action<Scene> builder) => registry[name] = builder;

    public bool HasScene(string name) => registry.ContainsKey(name);

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!registry.ContainsKey(name)) throw new ArgumentException($"No scene is registered as '{name}'.", nameof(name));
        pendingLoad = name;
    }

    /// <summary>Loads a scene at once, outside the frame loop (start-up and tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        LoadScene(name);
        PerformLoad();
        return Active;
    }

    /// <summary>Moves a root node of the active scene into the persistent scene.</summary>
    public void KeepAcrossLoads(Node node)
    {
        if (node.Parent != null) throw new InvalidOperationException("Only a root node can be kept across loads.");
        if (node.Scene == Persistent) return;
        var from = node.Scene;
        from.RootList.Remove(node);
        foreach (var n in node.SelfAndDescendants()) n.Scene = Persistent;
        Persistent.RootList.Add(node);
        from.MarkHierarchyChanged();
        Persistent.MarkHierarchyChanged();
    }

    /// <summary>A node by path or "#name", in the active scene first, then the persistent one.</summary>
    public Node? Find(string path) => Active.Find(path) ?? Persistent.Find(path);

    public void RunFrame()
    {
        Clock.Tick();
        FrameCount++;
        float dt = Clock.DeltaTime;

        MainThread.Drain();
        CheckScreen();
        Input.Update(Backend.Input);
        CheckFocus();

        Persistent.StartPending();
        Active.StartPending();
        Persistent.RunUpdate(dt);
        Active.RunUpdate(dt);

        Draw();

        Persistent.RunEndOfFrame();
        Active.RunEndOfFrame();
        Persistent.FlushDestroyed();
        Active.FlushDestroyed();

        if (pendingLoad != null) PerformLoad();
    }

    private void Draw()
    {
        var camera = Active.FindComponent<Camera2D>();
        var clear = camera?.Background ?? Color.Black;
        bool letterboxed = Viewport != new RectF(0, 0, Renderer.ScreenWidth, Renderer.ScreenHeight);
        Renderer.BeginFrame(letterboxed ? Backdrop : clear);
        if (letterboxed)
        {
            Renderer.FillRect(Viewport, clear);
            Renderer.PushClip(Viewport);
        }
        var context = new RenderContext(Renderer, camera);
        foreach (var d in StableByLayer(Active.SortedDrawables(), Persistent.SortedDrawables()))
            d.Draw(context);
        if (letterboxed) Renderer.PopClip();
        DrawOverlay?.Invoke(Renderer);
        Renderer.EndFrame();
    }

    // The persistent scene's drawables go above the active scene's within each layer.
    private static IEnumerable<IDrawable> StableByLayer(IReadOnlyList<IDrawable> a, IReadOnlyList<IDrawable> b)
    {
        int i = 0, j = 0;
        while (i < a.Count || j < b.Count)
        {
            if (j >= b.Count || (i < a.Count && a[i].Layer <= b[j].Layer)) yield return a[i++];
            else yield return b[j++];
        }
    }

    private void PerformLoad()
    {
        string name = pendingLoad!;
        pendingLoad = null;
        Active.Unload();
        Active = new Scene(this, name);
        Active.BeginBuild();
        registry[name](Active);
        Active.EndBuild();
        SceneLoaded?.Invoke(Active);
    }

    private void CheckFocus()
    {
        bool focused = Backend.IsFocused;
        if (focused == wasFocused) return;
        wasFocused = focused;
        ApplicationPaused?.Invoke(!focused);
        Persistent.SendPause(!focused);
        Active.SendPause(!focused);
    }

    private void CheckScreen()
    {
        var viewport = ViewportFor(Renderer.ScreenWidth, Renderer.ScreenHeight, layoutOrientation);
        if (viewport == Viewport) return;
        Viewport = viewport;
        ScreenResized?.Invoke((int)viewport.Width, (int)viewport.Height);
    }

    internal void ReportException(Component c, Exception e)
    {
        if (ComponentFailed != null) ComponentFailed(c, e);
        else Console.Error.WriteLine($"{c.GetType().Name} on '{c.Node.Path}' failed: {e}");
    }
}
