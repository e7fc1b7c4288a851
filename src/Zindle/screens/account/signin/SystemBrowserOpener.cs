using Zindle.Platform.Device;

namespace Zindle.Screens.Account;

/// <summary>The platform's system browser behind the sign-in's opener.</summary>
public sealed class SystemBrowserOpener(SystemBrowser browser) : IBrowserOpener
{
    public bool Open(Uri address) => browser.Open(address.AbsoluteUri);
}
