using System.Text.Json;

namespace Zindle.Platform.Diagnostics;

/// <summary>
/// Frame times per scene, and how long the first frame took to appear (<c>--stats</c>). The
/// process's first frame is not among a scene's frames: it is reported on its own.
/// </summary>
public sealed class FrameStats
{
    private readonly Dictionary<string, List<double>> samples = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> opening = new(StringComparer.Ordinal);
    private readonly List<string> order = [];

    /// <summary>Milliseconds from process start to the end of the first frame drawn.</summary>
    public double? FirstFrameMs { get; set; }

    /// <summary>How long the first frame itself took, in milliseconds.</summary>
    public double? FirstFrameDurationMs { get; set; }

    public void Add(string scene, double milliseconds)
    {
        if (!samples.TryGetValue(scene, out var list))
        {
            samples[scene] = list = [];
            order.Add(scene);
        }
        list.Add(milliseconds);
    }

    /// <summary>
    /// One opening of a scene: from the start of the frame that asked for it (a tap's frame) to the
    /// end of the scene's first frame, in milliseconds. The longest is kept.
    /// </summary>
    public void AddOpening(string scene, double milliseconds) =>
        opening[scene] = Math.Max(milliseconds, opening.GetValueOrDefault(scene));

    public readonly record struct Summary(int Count, double Median, double P95, double Max, double? Opening);

    public Summary? SummaryOf(string scene)
    {
        if (!samples.TryGetValue(scene, out var list) || list.Count == 0) return null;
        var sorted = list.ToArray();
        Array.Sort(sorted);
        return new Summary(sorted.Length, Percentile(sorted, 0.5), Percentile(sorted, 0.95), sorted[^1],
            opening.TryGetValue(scene, out var open) ? open : null);
    }

    /// <summary>Nearest-rank percentile of sorted values; the median of an even count is the mean of the middle two.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        if (p == 0.5 && sorted.Length % 2 == 0)
            return (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public void WriteTo(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        json.WriteStartObject();
        if (FirstFrameMs is { } first) json.WriteNumber("firstFrameMs", Math.Round(first, 1));
        else json.WriteNull("firstFrameMs");
        if (FirstFrameDurationMs is { } duration) json.WriteNumber("firstFrameDurationMs", Math.Round(duration, 1));
        json.WriteStartObject("scenes");
        foreach (var scene in order)
        {
            if (SummaryOf(scene) is not { } s) continue;
            json.WriteStartObject(scene);
            json.WriteNumber("count", s.Count);
            json.WriteNumber("median", Math.Round(s.Median, 3));
            json.WriteNumber("p95", Math.Round(s.P95, 3));
            json.WriteNumber("max", Math.Round(s.Max, 3));
            if (s.Opening is { } open) json.WriteNumber("openMs", Math.Round(open, 3));
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.WriteString("unit", "ms");
        json.WriteEndObject();
    }
}
