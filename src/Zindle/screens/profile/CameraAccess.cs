using FlashCap;
using Zindle.Platform.Diagnostics;

namespace Zindle.Screens.Profile;

/// <summary>
/// The desktop's answer to the camera permission: there is no prompt here, so the question is
/// whether a camera can be used at all. Asked once a run, off the main thread.
/// </summary>
public static class CameraAccess
{
    private static int asked;

    /// <summary>Lists the capture devices; tests replace it.</summary>
    public static Func<bool> Probe { get; set; } = () => new CaptureDevices().EnumerateDescriptors().Any();

    /// <summary>The last answer: null until the probe has run.</summary>
    public static bool? HasCamera { get; private set; }

    public static void RequestIfNeeded()
    {
        if (Interlocked.Exchange(ref asked, 1) == 1) return;
        _ = Task.Run(() =>
        {
            try
            {
                HasCamera = Probe();
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or PlatformNotSupportedException or TypeInitializationException or DllNotFoundException)
            {
                HasCamera = false;
            }
            Log.Info(HasCamera == true ? "A camera can be used for profile photos." : "No camera can be used for profile photos.");
        });
    }

    /// <summary>Forgets the answer, so that the next request asks again (tests).</summary>
    public static void Reset()
    {
        asked = 0;
        HasCamera = null;
    }
}
