using System.ComponentModel;
using System.Diagnostics;
using Zindle.Platform.Diagnostics;

namespace Zindle.Screens.Account;

/// <summary>The system browser: xdg-open on Linux, open on macOS, the shell on Windows.</summary>
public sealed class SystemBrowserOpener : IBrowserOpener
{
    public bool Open(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp) return false;
        try
        {
            ProcessStartInfo info;
            if (OperatingSystem.IsWindows()) info = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            else
            {
                // The address is one argument, never a command line: nothing in it can run.
                info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                info.ArgumentList.Add(address.AbsoluteUri);
            }
            using var process = Process.Start(info);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            Log.Error("No browser could be opened: " + e.Message);
            return false;
        }
    }
}
