using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Art;

/// <summary>
/// SVG art from the art folder, rasterised once at the canvas scale (window height / 1536 pixels
/// per SVG unit) and cached. A missing or broken file gives a visible placeholder and one log line.
/// Sprite sizes are in SVG units divided by <see cref="UnitsPerWorldUnit"/> for world sprites.
/// Art can be prepared ahead: painted on worker threads, so that the scene that wants it only
/// hands the pixels to the renderer (the only part that needs the main thread).
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    /// <summary>Canvas reference height the art is drawn for.</summary>
    public const float ReferenceHeight = 1536f;

    private readonly IRenderer renderer;
    private readonly Dictionary<(string Key, int ScaleHundredths), Sprite> cache = [];
    private readonly HashSet<string> reported = [];
    private readonly ConcurrentDictionary<(string Key, int ScaleHundredths), Lazy<Painted>> prepared = new();
    private readonly ConcurrentQueue<Lazy<Painted>> toPaint = new();
    private int painters;
    private Sprite? placeholder;

    // Worker threads painting prepared art: a few, so that the main thread keeps a core.
    private static readonly int PainterCount = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);

    /// <summary>A raster painted ahead, or why it could not be.</summary>
    internal sealed record Painted(SvgRaster? Raster, Exception? Error);

    /// <summary>Art painted before there is a renderer to hand it to; see <see cref="PaintAhead"/>.</summary>
    public sealed class EarlyPaint
    {
        internal List<(string Key, float Scale, Task<Painted> Painting)> Items { get; } = [];
    }

    /// <summary>
    /// Starts painting every art file of these folders at <paramref name="scale"/> before the window
    /// exists (the first screen's art, while the window opens); <see cref="Adopt"/> takes it in.
    /// </summary>
    public static EarlyPaint PaintAhead(string root, float scale, params string[] folders)
    {
        var early = new EarlyPaint();
        root = Path.GetFullPath(root);
        foreach (var folder in folders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.svg").Order(StringComparer.Ordinal))
                early.Items.Add(("file:" + Path.GetFullPath(file), scale, Task.Run(() => PaintFile(file, scale))));
        }
        return early;
    }

    private static Painted PaintFile(string path, float scale)
    {
        try
        {
            return new Painted(SvgRaster.Rasterize(File.ReadAllText(path), scale), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return new Painted(null, e);
        }
    }

    /// <summary>Takes in art painted ahead; pictures painted at another scale than the window's are left out.</summary>
    public void Adopt(EarlyPaint early)
    {
        int hundredths = (int)MathF.Round(Scale * 100);
        foreach (var (key, scale, painting) in early.Items)
        {
            var id = (key, (int)MathF.Round(scale * 100));
            if (id.Item2 != hundredths || cache.ContainsKey((key + "|", id.Item2))) continue;
            prepared.TryAdd(id, new Lazy<Painted>(() => painting.Result));
        }
    }

    public ArtLibrary(IRenderer renderer, string root)
    {
        this.renderer = renderer;
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>Pixels per SVG unit; by default follows the window height.</summary>
    public float? FixedScale { get; set; }

    public float Scale => FixedScale ?? Math.Max(0.05f, (ViewportHeight?.Invoke() ?? renderer.ScreenHeight) / ReferenceHeight);

    /// <summary>How many pixels high the scenes are drawn (a letterboxed window's viewport); the window's height when unset.</summary>
    public Func<float>? ViewportHeight { get; set; }

    /// <summary>SVG units per world unit for <see cref="Sprite.Size"/> (100, as sprites usually are).</summary>
    public float UnitsPerWorldUnit { get; set; } = 100f;

    public int CachedCount => cache.Count;

    /// <summary>
    /// One SVG ("games/mole" or "games/mole.svg") as a one-frame picture. <paramref name="scale"/> (pixels
    /// per SVG unit) overrides the canvas scale, e.g. to match a world camera: ppu / <see cref="UnitsPerWorldUnit"/>.
    /// </summary>
    public Picture Get(string name, Vector2? pivot = null, float? scale = null)
    {
        var sprite = Load(name, pivot, scale);
        return new Picture(name, [sprite], IsMissing(name)) { UnitsPerWorldUnit = UnitsPerWorldUnit };
    }

    /// <summary>Several SVGs as the frames of one picture.</summary>
    public Picture GetFrames(string name, IEnumerable<string> frameNames, Vector2? pivot = null, float? scale = null)
    {
        var names = frameNames.ToList();
        var frames = names.Select(n => Load(n, pivot, scale)).ToList();
        return new Picture(name, frames, names.Any(IsMissing)) { UnitsPerWorldUnit = UnitsPerWorldUnit };
    }

    /// <summary>
    /// The frames "name_0.svg", "name_1.svg" ... that exist, in order; a placeholder when there is none.
    /// </summary>
    public Picture GetSequence(string name, Vector2? pivot = null, float? scale = null)
    {
        var names = new List<string>();
        for (int i = 0; File.Exists(PathOf($"{name}_{i}")); i++) names.Add($"{name}_{i}");
        return names.Count > 0 ? GetFrames(name, names, pivot, scale) : Get(name, pivot, scale);
    }

    /// <summary>
    /// Starts drawing one SVG (as <see cref="Get"/> would ask for it) on a worker thread; a later
    /// <see cref="Get"/> then only makes its texture. The task ends when the drawing has (or could
    /// not be drawn, which <see cref="Get"/> reports as usual); an SVG already cached is done at once.
    /// </summary>
    public Task Prefetch(string name, Vector2? pivot = null, float? scale = null)
    {
        string path;
        try
        {
            path = PathOf(name);
        }
        catch (ArgumentException)
        {
            return Task.CompletedTask;
        }
        float at = scale is > 0 and var s0 ? s0 : Scale;
        int hundredths = (int)MathF.Round(at * 100);
        string key = "file:" + path;
        if (cache.ContainsKey((key + "|" + (pivot?.ToString() ?? ""), hundredths))) return Task.CompletedTask;
        var painting = Enqueue(key, at, () => File.ReadAllText(path));
        return painting == null ? Task.CompletedTask : Task.Run(() => { _ = painting.Value; });
    }

    /// <summary>SVG text made in code, cached under <paramref name="key"/>.</summary>
    public Sprite FromSvg(string key, string svgText, Vector2? pivot = null, float? scale = null) =>
        Cached("text:" + key, pivot, scale, () => svgText, key);

    /// <summary>
    /// Starts painting these art files at the current scale on worker threads, in order; a later
    /// <see cref="Get"/> of one waits only for what is left of its painting.
    /// </summary>
    public void Prepare(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            string path;
            try
            {
                path = PathOf(name);
            }
            catch (ArgumentException)
            {
                continue; // reported when it is asked for
            }
            _ = Enqueue("file:" + path, Scale, () => File.ReadAllText(path));
        }
    }

    /// <summary>Every art file of these folders (relative to the art folder), folder by folder.</summary>
    public void PrepareFolders(params string[] folders) =>
        Prepare(folders.SelectMany(f =>
        {
            var dir = Path.Combine(Root, f);
            return Directory.Exists(dir)
                ? Directory.EnumerateFiles(dir, "*.svg").Order(StringComparer.Ordinal).Select(file => Path.GetRelativePath(Root, file))
                : [];
        }));

    /// <summary>SVG text made in code, painted ahead under the key a later <see cref="FromSvg"/> uses.</summary>
    public void PrepareSvg(string key, string svgText) => _ = Enqueue("text:" + key, Scale, () => svgText);

    /// <summary>Art painted ahead and not yet asked for.</summary>
    public int PreparedCount => prepared.Count;

    /// <summary>
    /// Hands finished prepared art to the renderer until <paramref name="budget"/> is spent, so that
    /// its pixels are freed and the first <see cref="Get"/> costs nothing. Main thread only.
    /// </summary>
    public void UploadPrepared(TimeSpan budget)
    {
        if (prepared.IsEmpty) return;
        long start = Stopwatch.GetTimestamp();
        foreach (var (id, lazy) in prepared)
        {
            if (Stopwatch.GetElapsedTime(start) >= budget) return;
            if (!lazy.IsValueCreated || lazy.Value.Raster is not { } raster) continue;
            var cacheKey = (id.Key + "|", id.ScaleHundredths);
            if (prepared.TryRemove(id, out _) && !cache.ContainsKey(cacheKey)) cache[cacheKey] = ToSprite(raster, null);
        }
    }

    /// <summary>
    /// Looks up the fonts and paints a tiny SVG with text on a worker thread, so that the painter's
    /// one-off start-up is paid off the frame.
    /// </summary>
    public static Task WarmUpInBackground() => Task.Run(() =>
    {
        Text.FontLocator.Find(Text.FontWeight.Regular);
        Text.FontLocator.Find(Text.FontWeight.Bold);
        try
        {
            SvgRaster.Rasterize("<svg xmlns='http://www.w3.org/2000/svg' width='40' height='20'><rect width='40' height='20' rx='4' fill='#fa0'/>"
                + "<text x='2' y='15' font-size='12' font-weight='bold'>Zy</text></svg>", 1);
        }
        catch (FormatException)
        {
        }
    });

    /// <summary>Queues the painting unless it is painted or queued already; the painting, or null when it is in the cache.</summary>
    private Lazy<Painted>? Enqueue(string key, float scale, Func<string> text)
    {
        var id = (key, (int)MathF.Round(scale * 100));
        if (cache.ContainsKey((key + "|", id.Item2))) return null;
        if (prepared.TryGetValue(id, out var queued)) return queued;
        var lazy = new Lazy<Painted>(() =>
        {
            try
            {
                return new Painted(SvgRaster.Rasterize(text(), scale), null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                return new Painted(null, e);
            }
        });
        if (!prepared.TryAdd(id, lazy)) return prepared.TryGetValue(id, out var other) ? other : null;
        toPaint.Enqueue(lazy);
        if (ClaimPainter()) StartPainter();
        return lazy;
    }

    private bool ClaimPainter()
    {
        for (int n = Volatile.Read(ref painters); n < PainterCount; n = Volatile.Read(ref painters))
            if (Interlocked.CompareExchange(ref painters, n + 1, n) == n) return true;
        return false;
    }

    private void StartPainter()
    {
        var thread = new Thread(() =>
        {
            do
            {
                while (toPaint.TryDequeue(out var next)) _ = next.Value;
                Interlocked.Decrement(ref painters);
            }
            // Work queued after the last look, while every other painter was leaving, is still painted.
            while (!toPaint.IsEmpty && ClaimPainter());
        })
        {
            // Normal priority: the main thread may be waiting for the very picture being painted.
            IsBackground = true,
            Name = "Art painter",
        };
        thread.Start();
    }

    private Sprite Load(string name, Vector2? pivot, float? scale)
    {
        string path;
        try
        {
            path = PathOf(name);
        }
        catch (ArgumentException e)
        {
            if (reported.Add("name:" + name)) Log.Error($"Art '{name}' could not be drawn ({e.Message}); showing a placeholder.");
            return Placeholder(pivot);
        }
        return Cached("file:" + path, pivot, scale, () => File.ReadAllText(path), name);
    }

    private Sprite Cached(string key, Vector2? pivot, float? scaleOverride, Func<string> text, string label)
    {
        float scale = scaleOverride is > 0 and var s0 ? s0 : Scale;
        int hundredths = (int)MathF.Round(scale * 100);
        var cacheKey = (key + "|" + (pivot?.ToString() ?? ""), hundredths);
        if (cache.TryGetValue(cacheKey, out var hit)) return hit;
        // Painted ahead (or being painted): take it, waiting only for the rest of the painting.
        if (pivot != null && cache.TryGetValue((key + "|", hundredths), out var unpivoted))
            return cache[cacheKey] = new Sprite(unpivoted.Texture, unpivoted.Source, unpivoted.Size, pivot) { PixelsPerUnit = unpivoted.PixelsPerUnit };
        Painted painted;
        if (prepared.TryRemove((key, hundredths), out var ahead)) painted = ahead.Value;
        else
        {
            try
            {
                painted = new Painted(SvgRaster.Rasterize(text(), scale), null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                painted = new Painted(null, e);
            }
        }
        if (painted.Raster is not { } raster)
        {
            if (reported.Add(key)) Log.Error($"Art '{label}' could not be drawn ({Reason(painted.Error!)}); showing a placeholder.");
            return Placeholder(pivot);
        }
        var sprite = ToSprite(raster, pivot);
        cache[cacheKey] = sprite;
        return sprite;
    }

    private Sprite ToSprite(SvgRaster raster, Vector2? pivot)
    {
        var texture = renderer.CreateTexture(raster.Width, raster.Height, raster.Rgba);
        return new Sprite(texture, new RectF(0, 0, raster.Width, raster.Height), raster.NaturalSize / UnitsPerWorldUnit, pivot)
        {
            PixelsPerUnit = raster.Width / MathF.Max(raster.NaturalSize.X, 1e-3f),
        };
    }

    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "file not found",
        FormatException f => f.Message,
        _ => e.Message,
    };

    private bool IsMissing(string name)
    {
        try
        {
            return !File.Exists(PathOf(name)) || reported.Contains("file:" + PathOf(name));
        }
        catch (ArgumentException)
        {
            return true;
        }
    }

    /// <summary>
    /// The named art painted to fit a square of <paramref name="pixels"/> (a window icon), or null
    /// when it cannot be drawn (logged once).
    /// </summary>
    public SvgRaster? Fitted(string name, int pixels)
    {
        try
        {
            return Fit(PathOf(name), pixels);
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or FormatException)
        {
            if (reported.Add("fitted:" + name)) Log.Error($"Art '{name}' could not be drawn ({e.Message}).");
            return null;
        }
    }

    /// <summary><see cref="Fitted"/> painted on a worker thread (its failure logged there).</summary>
    public Task<SvgRaster?> FittedInBackground(string name, int pixels)
    {
        string path;
        try
        {
            path = PathOf(name);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Art '{name}' could not be drawn ({e.Message}).");
            return Task.FromResult<SvgRaster?>(null);
        }
        return Task.Run(() =>
        {
            try
            {
                return Fit(path, pixels);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Error($"Art '{name}' could not be drawn ({e.Message}).");
                return null;
            }
        });
    }

    private static SvgRaster Fit(string path, int pixels)
    {
        string text = File.ReadAllText(path);
        var natural = SvgRaster.Rasterize(text, 1).NaturalSize;
        return SvgRaster.Rasterize(text, pixels / MathF.Max(natural.X, natural.Y));
    }

    /// <summary>The file of an art name; names may not leave the art folder.</summary>
    public string PathOf(string name)
    {
        string file = name.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? name : name + ".svg";
        string full = Path.GetFullPath(Path.Combine(Root, file));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"Art names stay inside the art folder: {name}", nameof(name));
        return full;
    }

    /// <summary>A magenta and white checkerboard with a dark cross: impossible to mistake for real art.</summary>
    private Sprite Placeholder(Vector2? pivot)
    {
        if (placeholder == null)
        {
            const int n = 64;
            var rgba = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool cross = Math.Abs(x - y) <= 2 || Math.Abs(x + y - (n - 1)) <= 2 || x < 3 || y < 3 || x >= n - 3 || y >= n - 3;
                bool check = ((x / 8) + (y / 8)) % 2 == 0;
                var (r, g, b) = cross ? (40, 0, 40) : check ? (255, 0, 255) : (255, 255, 255);
                int i = (y * n + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)r, (byte)g, (byte)b, 255);
            }
            var texture = renderer.CreateTexture(n, n, rgba);
            placeholder = new Sprite(texture, new RectF(0, 0, n, n), new Vector2(100, 100) / UnitsPerWorldUnit);
        }
        return pivot == null ? placeholder : new Sprite(placeholder.Texture, placeholder.Source, placeholder.Size, pivot);
    }

    public void Dispose()
    {
        // A sprite with its own pivot may share its texture with the plain one.
        foreach (var t in cache.Values.Select(s => s.Texture).Distinct()) renderer.DestroyTexture(t);
        cache.Clear();
        prepared.Clear();
        if (placeholder != null) renderer.DestroyTexture(placeholder.Texture);
        placeholder = null;
    }
}
