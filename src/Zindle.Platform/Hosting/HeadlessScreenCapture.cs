/*
 * Paints the renderer's last completed frame straight into a PNG file, so a request made before
 * EndFrame saves the previous frame.
 */
namespace Zindle.Platform.Hosting;

/// <summary>Screenshots of the headless backend: the last recorded frame, painted.</summary>
public sealed class HeadlessScreenCapture(HeadlessRenderer renderer) : IScreenCapture
{
    public double CaptureSeconds { get; private set; }

    public void RequestScreenshot(string path)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Taking the full path first gives a bare file name the current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, FrameRasterizer.ToPng(renderer.LastFrame, renderer.ScreenWidth, renderer.ScreenHeight));
        CaptureSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
    }
}
