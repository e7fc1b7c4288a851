/*
 * Starts the platform's opener with the absolute form of the address and returns without waiting
 * for it, writing a failure to start to standard error.
 */
using System.Diagnostics;

namespace Zindle.Platform.Web;

/// <summary>Hands an address to the desktop's opener (xdg-open, open or the Windows shell).</summary>
public sealed class DesktopBrowser : ISystemBrowser
{
    public void Open(Uri address)
    {
        try
        {
            ProcessStartInfo psi;
            // A web address is not an executable, so on Windows only the shell can find the
            // program for it.
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
            else psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", [address.AbsoluteUri]) { UseShellExecute = false };
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"Could not open the browser: {e.Message}");
        }
    }
}
