using AngleSharp.Io;

namespace Zindle.Platform.Web;

/// <summary>
/// Cookies kept per origin, shared by every web view like a browser's cookie store. The page's
/// script reads them as document.cookie for its own origin; image requests send them to theirs.
/// </summary>
public sealed class CookieJar : ICookieProvider
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, Dictionary<string, string>> byOrigin = [];

    /// <summary>Stores a "name=value; attributes" cookie for the origin; a cookie of the same name is replaced.</summary>
    public void Set(string origin, string cookie)
    {
        var key = WebOrigin.Of(origin);
        var pair = cookie.Split(';', 2)[0].Trim();
        int eq = pair.IndexOf('=');
        if (key == null || eq <= 0) return;
        lock (gate)
        {
            if (!byOrigin.TryGetValue(key, out var cookies)) byOrigin[key] = cookies = new Dictionary<string, string>(StringComparer.Ordinal);
            cookies[pair[..eq].Trim()] = pair[(eq + 1)..].Trim();
        }
    }

    /// <summary>The "a=1; b=2" text for an address (what document.cookie and the Cookie header carry).</summary>
    public string Get(string address)
    {
        var key = WebOrigin.Of(address);
        if (key == null) return "";
        lock (gate)
            return byOrigin.TryGetValue(key, out var cookies) ? string.Join("; ", cookies.Select(c => $"{c.Key}={c.Value}")) : "";
    }

    public void Clear()
    {
        lock (gate) byOrigin.Clear();
    }

    string ICookieProvider.GetCookie(AngleSharp.Dom.Url url) => Get(url.Href);

    void ICookieProvider.SetCookie(AngleSharp.Dom.Url url, string value) => Set(url.Href, value);
}
