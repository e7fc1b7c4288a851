using Zindle.Platform.Scenes;

namespace Zindle.Platform.Device;

/// <summary>
/// The device as the game sees it: screen size, density and diagonal, orientation (setting it
/// resizes the window to that shape), the application's identity, and the system browser.
/// </summary>
public sealed class DeviceInfo(SceneHost host, AppInfo app, float? dpiOverride = null, Func<float?>? systemDpi = null, SystemBrowser? browser = null)
{
    /// <summary>The density assumed when neither the option nor the system gives one.</summary>
    public const float DefaultDpi = 96f;

    public AppInfo App { get; } = app;
    public string ApplicationIdentifier => App.Identifier;
    public string Version => App.Version;
    public SystemBrowser Browser { get; } = browser ?? new SystemBrowser();

    public int ScreenWidth => host.Renderer.ScreenWidth;
    public int ScreenHeight => host.Renderer.ScreenHeight;

    /// <summary>Dots per inch: <c>--screen-dpi</c>, else the monitor's, else 96.</summary>
    public float Dpi => dpiOverride ?? (systemDpi?.Invoke() is float d and > 0 ? d : DefaultDpi);

    /// <summary>The screen's diagonal in inches at <see cref="Dpi"/>.</summary>
    public float DiagonalInches => MathF.Sqrt((float)ScreenWidth * ScreenWidth + (float)ScreenHeight * ScreenHeight) / Dpi;

    /// <summary>Portrait when taller than wide. Setting the other shape swaps the window's sides.</summary>
    public ScreenOrientation Orientation
    {
        get => ScreenHeight > ScreenWidth ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
        set
        {
            if (value == Orientation) return;
            int longSide = Math.Max(ScreenWidth, ScreenHeight), shortSide = Math.Min(ScreenWidth, ScreenHeight);
            if (value == ScreenOrientation.Portrait) host.Backend.SetWindowSize(shortSide, longSide);
            else host.Backend.SetWindowSize(longSide, shortSide);
        }
    }

    public bool OpenUrl(string address) => Browser.Open(address);
}
