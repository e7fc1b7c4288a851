namespace Zindle.Platform.Hosting;

/// <summary>A backend that can save what is on screen as a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Saves the frame on screen (a window: the next frame drawn) to <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);

    /// <summary>Seconds spent saving screenshots so far, which frame statistics leave out (they measure the game, not its recorder).</summary>
    double CaptureSeconds { get; }
}
