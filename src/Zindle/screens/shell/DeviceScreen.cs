namespace Zindle.Screens.Shell;

/// <summary>
/// The screen orientation of this run. On the desktop a turn reshapes the window (the composition
/// root listens to <see cref="OrientationChanged"/>); tests read and set it directly.
/// </summary>
public static class DeviceScreen
{
    private static ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;

    public static event Action<ScreenOrientation>? OrientationChanged;

    public static ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            if (orientation == value) return;
            orientation = value;
            OrientationChanged?.Invoke(value);
        }
    }

    public static bool IsLandscape(ScreenOrientation o) => o is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
}
