using Zindle.Core;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;
using Zindle.Screens.Profile;

namespace Zindle.Screens.Leaderboard;

/// <summary>
/// The avatars of one visit of the leaderboard: each address is fetched once (a few at a time, in
/// the order asked), cut round and made small off the main thread, and shared by every row that
/// shows it. Failures are not kept, so a later row asks again.
/// </summary>
public sealed class AvatarPictures : Component
{
    /// <summary>Side of the kept picture in pixels: twice the largest row avatar at 1080p.</summary>
    public const int Size = 160;

    public const int Downloads = 6;

    /// <summary>Textures made per frame, so that a burst of answers never stalls one.</summary>
    public const int TexturesPerFrame = 4;

    private readonly Dictionary<string, Sprite> ready = [];
    private readonly Dictionary<string, List<Action<Sprite?>>> waiting = [];
    private readonly Queue<(string Url, string? Cookie)> queued = new();
    private readonly Queue<(string Url, LoadedImage Image)> prepared = new();
    private readonly List<Texture> textures = [];
    private int running;

    public int Loaded => ready.Count;

    /// <summary>Calls <paramref name="done"/> with the picture, or with null when it could not be had.</summary>
    public void Request(string url, string? cookieHeader, Action<Sprite?> done)
    {
        if (ready.TryGetValue(url, out var sprite))
        {
            done(sprite);
            return;
        }
        if (waiting.TryGetValue(url, out var callbacks))
        {
            callbacks.Add(done);
            return;
        }
        waiting[url] = [done];
        queued.Enqueue((url, cookieHeader));
        Pump();
    }

    private void Pump()
    {
        while (running < Downloads && queued.Count > 0)
        {
            var (url, cookie) = queued.Dequeue();
            running++;
            var main = Host.MainThread;
            ImageDownload.Get(Host, url, cookie, (image, _) =>
            {
                Task.Run(() =>
                {
                    var small = Prepare(image, Size);
                    main.Post(() =>
                    {
                        running--;
                        if (IsDestroyed) return;
                        prepared.Enqueue((url, small));
                        Pump();
                    });
                });
            }, _ =>
            {
                running--;
                if (IsDestroyed) return;
                Finish(url, null);
                Pump();
            });
        }
    }

    protected override void Update(float dt)
    {
        for (int i = 0; i < TexturesPerFrame && prepared.Count > 0; i++)
        {
            var (url, image) = prepared.Dequeue();
            var texture = Host.Renderer.CreateTexture(image.Width, image.Height, image.Rgba);
            textures.Add(texture);
            var sprite = Sprite.FromTexture(texture);
            ready[url] = sprite;
            Finish(url, sprite);
        }
    }

    private void Finish(string url, Sprite? sprite)
    {
        if (!waiting.Remove(url, out var callbacks)) return;
        foreach (var done in callbacks) done(sprite);
    }

    protected override void OnDestroy()
    {
        foreach (var t in textures) Host.Renderer.DestroyTexture(t);
        textures.Clear();
        ready.Clear();
        waiting.Clear();
    }

    /// <summary>The centred square of the picture, averaged down to at most <paramref name="size"/> pixels a side, cut round.</summary>
    public static LoadedImage Prepare(LoadedImage image, int size)
    {
        int side = Math.Min(image.Width, image.Height);
        if (side <= 0) return image;
        int x0 = (image.Width - side) / 2, y0 = (image.Height - side) / 2;
        int n = Math.Min(size, side);
        var rgba = new byte[n * n * 4];
        var src = image.Rgba;
        for (int y = 0; y < n; y++)
        {
            int sy0 = y0 + y * side / n, sy1 = Math.Max(sy0 + 1, y0 + (y + 1) * side / n);
            for (int x = 0; x < n; x++)
            {
                int sx0 = x0 + x * side / n, sx1 = Math.Max(sx0 + 1, x0 + (x + 1) * side / n);
                // Colours weighted by their cover, so that transparent pixels do not darken the edge.
                long r = 0, g = 0, b = 0, a = 0;
                int count = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int i = (sy * image.Width + sx) * 4;
                        int alpha = src[i + 3];
                        r += src[i] * alpha;
                        g += src[i + 1] * alpha;
                        b += src[i + 2] * alpha;
                        a += alpha;
                        count++;
                    }
                int o = (y * n + x) * 4;
                if (a > 0)
                {
                    rgba[o] = (byte)(r / a);
                    rgba[o + 1] = (byte)(g / a);
                    rgba[o + 2] = (byte)(b / a);
                }
                rgba[o + 3] = (byte)(a / count);
            }
        }
        var square = new LoadedImage(n, n, rgba);
        return new LoadedImage(n, n, RoundPicture.Mask(square));
    }
}
