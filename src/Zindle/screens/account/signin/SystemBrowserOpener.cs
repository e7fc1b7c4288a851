using Zindle.Platform.Device;

namespace Zindle.Screens.Account;

/// <summary>The platform's system browser behind the sign-in's opener; a file address is one of the game's own local pages.</summary>
public sealed class SystemBrowserOpener(SystemBrowser browser) : IBrowserOpener
{
    public bool Open(Uri address) => address.IsFile ? browser.OpenLocalPage(address.LocalPath) : browser.Open(address.AbsoluteUri);
}
