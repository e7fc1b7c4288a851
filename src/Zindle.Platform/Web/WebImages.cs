using System.Collections.Concurrent;
using Zindle.Platform.Graphics;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Web;

/// <summary>
/// Fetches and decodes the images of a page away from the game thread: local files from allowed
/// folders, web images with the cookies of their origin. Oversized images are refused or scaled
/// down so that a page cannot stall a frame or exhaust memory.
/// </summary>
public sealed class WebImages : IImageSizes
{
    private readonly ConcurrentDictionary<string, Entry> entries = new();
    private readonly CookieJar cookies;
    private readonly Func<string, bool> fileAllowed;

    private sealed class Entry
    {
        public volatile ImageState State = ImageState.Loading;
        public DecodedImage? Image;
    }

    public WebImages(CookieJar cookies, Func<string, bool> fileAllowed)
    {
        this.cookies = cookies;
        this.fileAllowed = fileAllowed;
    }

    /// <summary>
    /// Fetches a web image: (address, Cookie header) to bytes, null on failure. The game replaces
    /// it with its own HTTP client (which trusts the workspace's pinned certificate).
    /// </summary>
    public Func<Uri, string, CancellationToken, Task<byte[]?>> Fetch { get; set; } = FetchWith(DefaultClient);

    /// <summary>
    /// Which web addresses may be fetched at all (https only unless the app says more precisely):
    /// a page's picture address can name any host, a local one included.
    /// </summary>
    public Func<Uri, bool> RemoteAllowed { get; set; } = uri => uri.Scheme == Uri.UriSchemeHttps;

    /// <summary>Raised on a worker thread when an image has loaded or failed.</summary>
    public event Action<string>? Settled;

    public ImageState State(string src, out int width, out int height)
    {
        width = height = 0;
        if (!entries.TryGetValue(src, out var e)) return ImageState.Loading;
        if (e.State == ImageState.Ready && e.Image != null)
        {
            width = e.Image.Width;
            height = e.Image.Height;
        }
        return e.State;
    }

    public DecodedImage? Get(string src) => entries.TryGetValue(src, out var e) && e.State == ImageState.Ready ? e.Image : null;

    /// <summary>Starts loading every address not asked for before.</summary>
    public void Request(IEnumerable<string> sources)
    {
        foreach (var src in sources)
        {
            var entry = new Entry();
            if (!entries.TryAdd(src, entry)) continue;
            _ = Task.Run(() => LoadAsync(src, entry));
        }
    }

    private async Task LoadAsync(string src, Entry entry)
    {
        try
        {
            var bytes = await ReadAsync(src);
            entry.Image = bytes == null ? null : PictureDecoder.Decode(bytes);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            entry.Image = null;
        }
        entry.State = entry.Image != null ? ImageState.Ready : ImageState.Failed;
        Settled?.Invoke(src);
    }

    private async Task<byte[]?> ReadAsync(string src)
    {
        if (src.StartsWith("data:", StringComparison.OrdinalIgnoreCase))
        {
            int comma = src.IndexOf(',');
            return comma > 0 && src[..comma].EndsWith(";base64", StringComparison.OrdinalIgnoreCase)
                ? Convert.FromBase64String(src[(comma + 1)..]) : null;
        }
        if (!Uri.TryCreate(src, UriKind.Absolute, out var uri)) return null;
        if (uri.IsFile)
        {
            var path = uri.LocalPath;
            if (!fileAllowed(path) || !File.Exists(path) || new FileInfo(path).Length > PictureDecoder.MaxBytes) return null;
            return await File.ReadAllBytesAsync(path);
        }
        if (uri.Scheme is not ("http" or "https") || !RemoteAllowed(uri)) return null;
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        return await Fetch(uri, cookies.Get(uri.AbsoluteUri), cancel.Token);
    }

    private static readonly HttpClient DefaultClient = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>A fetch through the given client, with the cookies and the size limit.</summary>
    public static Func<Uri, string, CancellationToken, Task<byte[]?>> FetchWith(HttpClient client) =>
        (uri, cookies, cancel) => FetchAsync(client, uri, cookies, cancel);

    private static async Task<byte[]?> FetchAsync(HttpClient client, Uri uri, string cookieHeader, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (cookieHeader.Length > 0) request.Headers.TryAddWithoutValidation("Cookie", cookieHeader);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel);
        if (!response.IsSuccessStatusCode) return null;
        return await BoundedBody.ReadAsync(response.Content, PictureDecoder.MaxBytes, cancel);
    }
}
