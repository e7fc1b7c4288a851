namespace Zindle.Platform.Web;

/// <summary>Origins as cookie keys: "https://host:port/" for web addresses, "file://" for local pages.</summary>
public static class WebOrigin
{
    public const string Local = "file://";

    /// <summary>The origin of an address or of an origin written with or without its trailing "/"; null when it has none.</summary>
    public static string? Of(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) return null;
        return Of(uri);
    }

    public static string? Of(Uri uri)
    {
        if (uri.IsFile) return Local;
        if (uri.Scheme is not ("http" or "https")) return null;
        return uri.IsDefaultPort
            ? $"{uri.Scheme}://{uri.Host.ToLowerInvariant()}/"
            : $"{uri.Scheme}://{uri.Host.ToLowerInvariant()}:{uri.Port}/";
    }
}
