namespace Zindle.Platform.Web;

/// <summary>Which addresses a pressed link may hand to the system browser.</summary>
public static class LinkPolicy
{
    private static readonly string[] Allowed = ["http", "https", "mailto"];

    /// <summary>The address when it is absolute and of an allowed scheme; otherwise null.</summary>
    public static Uri? External(string? href) =>
        href != null && Uri.TryCreate(href, UriKind.Absolute, out var uri) && Allowed.Contains(uri.Scheme) ? uri : null;
}
