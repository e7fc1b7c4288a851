using Zindle.Platform.Graphics;
using Zindle.Platform.Input;

namespace Zindle.Platform.Hosting;

/// <summary>A window (or its headless stand-in): where frames are drawn and input comes from.</summary>
public interface IPlatformBackend : IDisposable
{
    IRenderer Renderer { get; }
    IInputSource Input { get; }
    IClipboard Clipboard { get; }

    /// <summary>False while the window is minimised or has lost focus.</summary>
    bool IsFocused { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Resizes the window (or the headless screen).</summary>
    void SetWindowSize(int width, int height);
}
