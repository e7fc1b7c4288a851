using Zindle.Platform.Device;

namespace Zindle.Platform.Web;

/// <summary>The device's own system browser behind the web view's seam.</summary>
public sealed class DeviceBrowser(SystemBrowser browser) : ISystemBrowser
{
    public void Open(Uri address) => browser.Open(address.AbsoluteUri);
}
