using Raylib_cs;
using Zindle.Platform.Graphics;
using Zindle.Platform.Hosting;
using Zindle.Platform.Input;

namespace Zindle.Platform.Window;

/// <summary>A resizable raylib window: drawing, input, clipboard, focus and screenshots.</summary>
public sealed class RaylibBackend : IPlatformBackend, IScreenCapture
{
    private readonly RaylibRenderer renderer;
    private readonly RaylibInputSource input = new();
    private bool everFocused;

    public RaylibBackend(int width, int height, string title, bool fullscreen = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape means "back" in the game, not "quit"
        Raylib.SetWindowMinSize(320, 240);
        if (fullscreen) ToggleFullscreen();
        renderer = new RaylibRenderer();
    }

    public IRenderer Renderer => renderer;
    public RaylibRenderer WindowRenderer => renderer;
    public IInputSource Input => input;
    public IClipboard Clipboard { get; } = new RaylibClipboard();

    /// <summary>Script input played through the window's input (set by a script runner).</summary>
    public ScriptedInputSource? ScriptedInput
    {
        get => input.Script;
        set => input.Script = value;
    }

    public bool IsFocused
    {
        get
        {
            if (Raylib.IsWindowMinimized()) return false;
            // Without a window manager (Xvfb) a window may never be given focus: only a window
            // that once had focus can lose it.
            bool focused = Raylib.IsWindowFocused();
            everFocused |= focused;
            bool result = focused || !everFocused;
            input.Focused = result;
            return result;
        }
    }

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    public void SetWindowSize(int width, int height) => Raylib.SetWindowSize(width, height);

    private UI.PointerCursor cursor;

    /// <summary>Shows the pointer shape; raylib is told only when it changes.</summary>
    public void SetCursor(UI.PointerCursor shape)
    {
        if (shape == cursor) return;
        cursor = shape;
        Raylib.SetMouseCursor(shape switch
        {
            UI.PointerCursor.Hand => MouseCursor.PointingHand,
            UI.PointerCursor.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    /// <summary>The window's icon from straight RGBA pixels (the windowing system keeps its own copy).</summary>
    public unsafe void SetIcon(int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Too few pixels for the icon size.", nameof(rgba));
        fixed (byte* p = rgba)
            Raylib.SetWindowIcon(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>The monitor's density from its physical size, when the system reports one.</summary>
    public float? MonitorDpi
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            int mm = Raylib.GetMonitorPhysicalWidth(m), px = Raylib.GetMonitorWidth(m);
            return mm > 0 && px > 0 ? px / (mm / 25.4f) : null;
        }
    }

    /// <summary>Full screen as a borderless window over the whole monitor, which keeps alt-tab working.</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void RequestScreenshot(string path) => renderer.RequestScreenshot(path);

    public double CaptureSeconds => renderer.CaptureSeconds;

    public void Dispose()
    {
        renderer.FinishScreenshots();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
