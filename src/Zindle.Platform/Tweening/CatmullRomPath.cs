using System.Numerics;

namespace Zindle.Platform.Tweening;

/// <summary>
/// A Catmull-Rom spline through the points (it passes through every one). Positions along it are
/// by distance, so a tween along it moves at an even speed before easing.
/// </summary>
public sealed class CatmullRomPath
{
    private const int SamplesPerSegment = 24;
    private readonly Vector3[] points;
    private readonly float[] lengths; // arc length at each sample
    private readonly int samples;

    /// <param name="points">The points the path passes through, at least two.</param>
    /// <param name="repeatEnds">
    /// False: the ends are extended by reflection, so the path leaves the first point and enters the
    /// last at the speed of its neighbouring segment. True: the first and last points are doubled as
    /// their own outer control points, so the path starts and ends more gently.
    /// </param>
    public CatmullRomPath(IReadOnlyList<Vector3> points, bool repeatEnds = false)
    {
        if (points.Count < 2) throw new ArgumentException("A path needs at least two points.", nameof(points));
        RepeatsEnds = repeatEnds;
        this.points = [.. points];
        samples = (this.points.Length - 1) * SamplesPerSegment;
        lengths = new float[samples + 1];
        var last = this.points[0];
        for (int i = 1; i <= samples; i++)
        {
            var p = AtParameter(i / (float)samples);
            lengths[i] = lengths[i - 1] + Vector3.Distance(last, p);
            last = p;
        }
    }

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>The ends are their own outer control points (rather than reflections).</summary>
    public bool RepeatsEnds { get; }
    public float Length => lengths[^1];

    /// <summary>The point at a fraction (0..1) of the path's length.</summary>
    public Vector3 At(float fraction)
    {
        if (Length <= 0) return points[0];
        float target = Math.Clamp(fraction, 0, 1) * Length;
        int hi = Array.BinarySearch(lengths, target);
        if (hi >= 0) return AtParameter(hi / (float)samples);
        hi = ~hi;
        if (hi >= lengths.Length) return points[^1];
        int lo = hi - 1;
        float span = lengths[hi] - lengths[lo];
        float u = span > 0 ? (target - lengths[lo]) / span : 0;
        return AtParameter((lo + u) / samples);
    }

    /// <summary>The point at parameter <paramref name="t"/> (0..1, each segment an equal share).</summary>
    public Vector3 AtParameter(float t)
    {
        int segments = points.Length - 1;
        float x = Math.Clamp(t, 0, 1) * segments;
        int i = Math.Min((int)x, segments - 1);
        float u = x - i;
        var p1 = points[i];
        var p2 = points[i + 1];
        var p0 = i > 0 ? points[i - 1] : RepeatsEnds ? p1 : 2 * p1 - p2;
        var p3 = i + 2 < points.Length ? points[i + 2] : RepeatsEnds ? p2 : 2 * p2 - p1;
        return Point(p0, p1, p2, p3, u);
    }

    /// <summary>The uniform Catmull-Rom segment between p1 and p2.</summary>
    public static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (-p0 + p2) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (-p0 + 3 * p1 - 3 * p2 + p3) * u3);
    }
}
