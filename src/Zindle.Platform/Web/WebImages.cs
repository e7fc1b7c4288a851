using System.Collections.Concurrent;
using StbImageSharp;
using Zindle.Platform.Web.Layout;

namespace Zindle.Platform.Web;

/// <summary>
/// Fetches and decodes the images of a page away from the game thread: local files from allowed
/// folders, web images with the cookies of their origin. Oversized images are refused or scaled
/// down so that a page cannot stall a frame or exhaust memory.
/// </summary>
public sealed class WebImages : IImageSizes
{
    public const int MaxBytes = 16 * 1024 * 1024;
    public const long MaxSourcePixels = 50_000_000;
    public const int MaxSide = 2048;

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
            entry.Image = bytes == null ? null : Decode(bytes);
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
            if (!fileAllowed(path) || !File.Exists(path) || new FileInfo(path).Length > MaxBytes) return null;
            return await File.ReadAllBytesAsync(path);
        }
        if (uri.Scheme is not ("http" or "https")) return null;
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
        if (response.Content.Headers.ContentLength > MaxBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(cancel);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > MaxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>Decodes to RGBA, refusing absurd sizes and scaling big ones down to <see cref="MaxSide"/>.</summary>
    internal static DecodedImage? Decode(byte[] bytes)
    {
        ImageInfo? info;
        using (var probe = new MemoryStream(bytes)) info = ImageInfo.FromStream(probe);
        if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0) return null;
        if ((long)info.Value.Width * info.Value.Height > MaxSourcePixels) return null;
        var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        if (img.Width <= MaxSide && img.Height <= MaxSide) return new DecodedImage(img.Width, img.Height, img.Data);
        float scale = (float)MaxSide / Math.Max(img.Width, img.Height);
        int w = Math.Max(1, (int)(img.Width * scale)), h = Math.Max(1, (int)(img.Height * scale));
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(img.Height - 1, (int)(y / scale));
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Min(img.Width - 1, (int)(x / scale));
                Buffer.BlockCopy(img.Data, (sy * img.Width + sx) * 4, data, (y * w + x) * 4, 4);
            }
        }
        return new DecodedImage(w, h, data);
    }
}
