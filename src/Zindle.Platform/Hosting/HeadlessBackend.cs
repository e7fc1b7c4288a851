/*
 * Joins a recording renderer, scripted input and an in-memory clipboard into a backend with no
 * window, whose focus and close flags are plain settable properties.
 */
using Zindle.Platform.Graphics;
using Zindle.Platform.Input;

namespace Zindle.Platform.Hosting;

/// <summary>No window: a recording renderer and scripted input. Tests and <c>--headless</c> run on it.</summary>
public sealed class HeadlessBackend(int width = 1280, int height = 720) : IPlatformBackend
{
    private readonly HeadlessRenderer renderer = new(width, height);

    public ScriptedInputSource ScriptedInput { get; } = new();
    public IRenderer Renderer => renderer;
    public HeadlessRenderer Recorder => renderer;
    public IInputSource Input => ScriptedInput;
    public IClipboard Clipboard { get; } = new MemoryClipboard();

    public bool IsFocused { get; set; } = true;
    public bool CloseRequested { get; set; }

    /// <summary>
    /// Commands already recorded keep their coordinates; the next BeginFrame clears to the new
    /// size.
    /// </summary>
    public void SetWindowSize(int w, int h)
    {
        renderer.ScreenWidth = w;
        renderer.ScreenHeight = h;
    }

    public void Dispose() { }
}
