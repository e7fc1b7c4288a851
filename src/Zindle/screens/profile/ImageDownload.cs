using System.Net.Http;
using StbImageSharp;
using Zindle.Core;
using Zindle.Platform.Scenes;
using Zindle.Server;

namespace Zindle.Screens.Profile;

/// <summary>
/// A picture fetched with a plain GET (with the workspace cookies when there are some), decoded off
/// the main thread; exactly one of the two callbacks runs on the main thread.
/// </summary>
public static class ImageDownload
{
    /// <summary>The HTTP client (the app's pinned one); tests point it at their workspace.</summary>
    public static Func<HttpClient> Client { get; set; } = () => ZindleHttp.Shared;

    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The workspace cookies go only over https to the workspace itself or to one of the build's cookie
    /// origins, never to whatever host a server-sent picture address happens to name.
    /// </summary>
    internal static bool MayCarryCookies(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttps) return false;
        string origin = uri.GetLeftPart(UriPartial.Authority);
        foreach (var allowed in ZindleSettings.Current.cookieOrigins)
            if (Uri.TryCreate(allowed, UriKind.Absolute, out var a) && string.Equals(a.GetLeftPart(UriPartial.Authority), origin, StringComparison.OrdinalIgnoreCase))
                return true;
        string? account = ServerConfiguration.AccountUrlSource();
        return !string.IsNullOrEmpty(account) && string.Equals(uri.Authority, account, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Fetches and decodes <paramref name="url"/>; failure gets the HTTP status, or 0 when there was no usable answer.</summary>
    public static void Get(SceneHost host, string? url, string? cookieHeader, Action<LoadedImage, byte[]> success, Action<int> failure)
    {
        var queue = host.MainThread;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            queue.Post(() => failure(0));
            return;
        }
        var client = Client();
        _ = Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, uri);
                if (!string.IsNullOrEmpty(cookieHeader) && MayCarryCookies(uri)) request.Headers.TryAddWithoutValidation("Cookie", cookieHeader);
                using var cts = new CancellationTokenSource(Timeout);
                using var response = await client.SendAsync(request, cts.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    queue.Post(() => failure(status));
                    return;
                }
                var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
                var decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                var image = new LoadedImage(decoded.Width, decoded.Height, decoded.Data);
                queue.Post(() => success(image, bytes));
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException
                                          or InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
            {
                queue.Post(() => failure(0));
            }
        });
    }
}
