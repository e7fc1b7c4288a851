using System.Diagnostics;
using Zindle.Platform.Diagnostics;

namespace Zindle.Platform.Device;

/// <summary>
/// Opens web and mail addresses in the user's browser or mail program. Only http, https and mailto
/// addresses are opened: anything else (file:, javascript:, custom schemes) could run programs.
/// </summary>
public sealed class SystemBrowser
{
    private readonly Action<string> launch;

    /// <param name="launch">Starts the program for an address already checked; the system opener by default.</param>
    public SystemBrowser(Action<string>? launch = null) => this.launch = launch ?? Launch;

    public static bool IsAllowed(string? address)
    {
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return false;
        return uri.Scheme switch
        {
            "http" or "https" => uri.Host.Length > 0,
            "mailto" => uri.AbsoluteUri.Length > "mailto:".Length,
            _ => false,
        };
    }

    /// <summary>Opens the address; false (and one log line) when it is refused or cannot be opened.</summary>
    public bool Open(string? address)
    {
        if (!IsAllowed(address))
        {
            // The address itself stays out of the log: it may carry tokens.
            string scheme = Uri.TryCreate(address?.Trim() ?? "", UriKind.Absolute, out var u) ? u.Scheme : "unreadable";
            Log.Error($"Refused to open an address that is not http, https or mailto (scheme: {scheme}).");
            return false;
        }
        var uri = new Uri(address!.Trim());
        try
        {
            launch(uri.AbsoluteUri);
            Log.Info(uri.Scheme == "mailto" ? "Opening a mail address." : $"Opening {uri.Scheme}://{uri.Host} in the browser.");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Could not open the browser: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Opens one of the app's own HTML pages (a full path to an existing .html file), so that an
    /// address that must stay off every command line can travel inside the page instead.
    /// </summary>
    public bool OpenLocalPage(string path)
    {
        if (!Path.IsPathFullyQualified(path) || !path.EndsWith(".html", StringComparison.OrdinalIgnoreCase) || !File.Exists(path))
        {
            Log.Error("Refused to open a local page that is not one of the app's own.");
            return false;
        }
        try
        {
            launch(new Uri(path).AbsoluteUri);
            Log.Info("Opening a local page in the browser.");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Could not open the browser: {e.Message}");
            return false;
        }
    }

    private static void Launch(string address)
    {
        // The address goes as one argument, never through a shell.
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo("rundll32", ["url.dll,FileProtocolHandler", address])
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open", [address]);
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi);
    }
}
