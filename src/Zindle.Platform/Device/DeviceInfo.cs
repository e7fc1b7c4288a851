using Zindle.Platform.Scenes;

namespace Zindle.Platform.Device;

/// <summary>
/// The device as the game sees it: screen size, density and diagonal, orientation (the shape
/// scenes are laid out in; the window keeps the size the member gave it), the application's
/// identity, and the system browser.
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

    /// <summary>
    /// The shape the scenes are laid out in. A portrait scene in a wide window is drawn in a
    /// centred column, a landscape one in a tall window fits the width (<see cref="SceneHost.Viewport"/>).
    /// </summary>
    public ScreenOrientation Orientation
    {
        get => host.LayoutOrientation;
        set => host.LayoutOrientation = value;
    }

    public bool OpenUrl(string address) => Browser.Open(address);
}
