using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>
/// Addresses that come from the server or the build go to the system browser only as http or
/// https; other schemes (file:, javascript:, mailto:, custom ones) could start programs.
/// </summary>
public static class ServerAddress
{
    public static bool IsWebAddress(string? address) =>
        !string.IsNullOrWhiteSpace(address)
        && Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;

    /// <summary>Opens a web address in the system browser; anything else is logged and ignored. True when it went to the browser.</summary>
    public static bool OpenInBrowser(SceneHost host, string? address)
    {
        if (!IsWebAddress(address))
        {
            // Only the scheme is logged: the address may carry a token.
            string scheme = Uri.TryCreate(address?.Trim() ?? "", UriKind.Absolute, out var u) ? u.Scheme : "none";
            Log.Error($"Ignored an address that is not http or https (scheme: {scheme}).");
            return false;
        }
        var browser = host.Services.TryGet<SystemBrowser>() ?? host.Services.TryGet<DeviceInfo>()?.Browser ?? new SystemBrowser();
        return browser.Open(address!.Trim());
    }
}
