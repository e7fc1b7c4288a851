using Zindle.Core;

namespace Zindle.Server;

/// <summary>
/// The origins the app trusts with the member's workspace cookies and fetches server-named pictures
/// from: the chosen workspace and the build's cookie origins, over https only. A picture address in
/// server HTML can name any host, a listener on another local port included.
/// </summary>
public static class WorkspaceOrigins
{
    public static bool Trusted(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttps) return false;
        string origin = uri.GetLeftPart(UriPartial.Authority);
        foreach (var allowed in ZindleSettings.Current.cookieOrigins)
            if (Uri.TryCreate(allowed, UriKind.Absolute, out var a) && string.Equals(a.GetLeftPart(UriPartial.Authority), origin, StringComparison.OrdinalIgnoreCase))
                return true;
        string? account = ServerConfiguration.AccountUrlSource();
        return !string.IsNullOrEmpty(account) && string.Equals(uri.Authority, account, StringComparison.OrdinalIgnoreCase);
    }
}
