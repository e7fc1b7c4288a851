using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>A control's link: opens its authored address in the system browser (web addresses only).</summary>
public sealed class OpenUrl : Component
{
    public void OpenURL(string url) => ServerAddress.OpenInBrowser(Host, url);
}
