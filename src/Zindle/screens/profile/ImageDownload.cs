using System.Net.Http;
using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Platform.Web;
using Zindle.Server;

namespace Zindle.Screens.Profile;

/// <summary>
/// A picture fetched with a plain GET (with the workspace cookies when there are some), decoded off
/// the main thread under the picture limits (an oversized one is a failure, never decoded);
/// exactly one of the two callbacks runs on the main thread.
/// </summary>
public static class ImageDownload
{
    /// <summary>The HTTP client (the app's pinned one); tests point it at their workspace.</summary>
    public static Func<HttpClient> Client { get; set; } = () => ZindleHttp.Shared;

    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Fetches and decodes <paramref name="url"/>; failure gets the HTTP status, or 0 when there was no
    /// usable answer (none, not a picture, or over the limits). Success also gets the bytes as they came.
    /// </summary>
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
                if (!string.IsNullOrEmpty(cookieHeader) && WorkspaceOrigins.Trusted(uri)) request.Headers.TryAddWithoutValidation("Cookie", cookieHeader);
                using var cts = new CancellationTokenSource(Timeout);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (!response.IsSuccessStatusCode)
                {
                    queue.Post(() => failure(status));
                    return;
                }
                var bytes = await BoundedBody.ReadAsync(response.Content, PictureDecoder.MaxBytes, cts.Token).ConfigureAwait(false);
                if (bytes == null || PictureDecoder.Decode(bytes) is not { } decoded)
                {
                    queue.Post(() => failure(0));
                    return;
                }
                var image = new LoadedImage(decoded.Width, decoded.Height, decoded.Rgba);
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
