using System.Numerics;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Graphics;

namespace Zindle.Platform.Art;

/// <summary>
/// SVG art from the art folder, rasterised once at the canvas scale (window height / 1536 pixels
/// per SVG unit) and cached. A missing or broken file gives a visible placeholder and one log line.
/// Sprite sizes are in SVG units divided by <see cref="UnitsPerWorldUnit"/> for world sprites.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    /// <summary>Canvas reference height the art is drawn for.</summary>
    public const float ReferenceHeight = 1536f;

    private readonly IRenderer renderer;
    private readonly Dictionary<(string Key, int ScaleHundredths), Sprite> cache = [];
    // Rasters being drawn on a worker thread, until the texture is made on the thread that draws.
    private readonly Dictionary<(string Key, int ScaleHundredths), Task<SvgRaster>> drawing = [];
    private readonly HashSet<string> reported = [];
    private Sprite? placeholder;

    public ArtLibrary(IRenderer renderer, string root)
    {
        this.renderer = renderer;
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>Pixels per SVG unit; by default follows the window height.</summary>
    public float? FixedScale { get; set; }

    public float Scale => FixedScale ?? Math.Max(0.05f, renderer.ScreenHeight / ReferenceHeight);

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
        var cacheKey = KeyOf("file:" + path, pivot, scale);
        if (cache.ContainsKey(cacheKey)) return Task.CompletedTask;
        if (!drawing.TryGetValue(cacheKey, out var task))
        {
            float at = ScaleOf(scale);
            drawing[cacheKey] = task = Task.Run(() => SvgRaster.Rasterize(File.ReadAllText(path), at));
        }
        return task.ContinueWith(_ => { }, TaskScheduler.Default);
    }

    /// <summary>SVG text made in code, cached under <paramref name="key"/>.</summary>
    public Sprite FromSvg(string key, string svgText, Vector2? pivot = null, float? scale = null) =>
        Cached("text:" + key, pivot, scale, () => svgText, key);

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

    private float ScaleOf(float? scaleOverride) => scaleOverride is > 0 and var s0 ? s0 : Scale;

    private (string, int) KeyOf(string key, Vector2? pivot, float? scaleOverride) =>
        (key + "|" + (pivot?.ToString() ?? ""), (int)MathF.Round(ScaleOf(scaleOverride) * 100));

    private Sprite Cached(string key, Vector2? pivot, float? scaleOverride, Func<string> text, string label)
    {
        float scale = ScaleOf(scaleOverride);
        var cacheKey = KeyOf(key, pivot, scaleOverride);
        if (cache.TryGetValue(cacheKey, out var hit)) return hit;
        Sprite sprite;
        try
        {
            SvgRaster raster;
            if (drawing.Remove(cacheKey, out var drawn))
            {
                try
                {
                    raster = drawn.GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    // Drawn again here, so that the failure is reported as for any other picture.
                    raster = SvgRaster.Rasterize(text(), scale);
                }
            }
            else raster = SvgRaster.Rasterize(text(), scale);
            var texture = renderer.CreateTexture(raster.Width, raster.Height, raster.Rgba);
            sprite = new Sprite(texture, new RectF(0, 0, raster.Width, raster.Height), raster.NaturalSize / UnitsPerWorldUnit, pivot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            if (reported.Add(key)) Log.Error($"Art '{label}' could not be drawn ({Reason(e)}); showing a placeholder.");
            return Placeholder(pivot);
        }
        cache[cacheKey] = sprite;
        return sprite;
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
            string text = File.ReadAllText(PathOf(name));
            var natural = SvgRaster.Rasterize(text, 1).NaturalSize;
            return SvgRaster.Rasterize(text, pixels / MathF.Max(natural.X, natural.Y));
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or FormatException)
        {
            if (reported.Add("fitted:" + name)) Log.Error($"Art '{name}' could not be drawn ({e.Message}).");
            return null;
        }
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
        foreach (var s in cache.Values) renderer.DestroyTexture(s.Texture);
        cache.Clear();
        if (placeholder != null) renderer.DestroyTexture(placeholder.Texture);
        placeholder = null;
    }
}
