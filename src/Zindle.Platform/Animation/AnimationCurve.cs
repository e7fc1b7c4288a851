/*
 * Gives the value at any time from a sorted copy of the keys. Evaluate holds the first and last
 * values outside the key range; inside it, it finds the two keys around the time and blends them
 * as Interpolation says.
 */
namespace Zindle.Platform.Animation;

/// <summary>A value over time given by keys (time in seconds, value).</summary>
public sealed class AnimationCurve
{
    private readonly (float Time, float Value)[] keys;

    public AnimationCurve(IEnumerable<(float Time, float Value)> keys, Interpolation interpolation = Interpolation.Smooth)
    {
        this.keys = [.. keys.OrderBy(k => k.Time)];
        if (this.keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        Interpolation = interpolation;
    }

    public Interpolation Interpolation { get; }
    public IReadOnlyList<(float Time, float Value)> Keys => keys;
    public float Duration => keys[^1].Time;

    public float Evaluate(float t)
    {
        // After these two returns the time lies between the end keys, so the search stops inside
        // the array and t1 is greater than t0, even with duplicate key times.
        if (t <= keys[0].Time) return keys[0].Value;
        if (t >= keys[^1].Time) return keys[^1].Value;
        int i = 1;
        while (keys[i].Time < t) i++;
        var (t0, v0) = keys[i - 1];
        var (t1, v1) = keys[i];
        float u = (t - t0) / (t1 - t0);
        switch (Interpolation)
        {
            case Interpolation.Step:
                return v0;
            case Interpolation.Linear:
                return v0 + (v1 - v0) * u;
            default:
            {
                // Hermite with tangents from the neighbouring keys (flat at both ends).
                float m0 = i - 2 >= 0 ? (v1 - keys[i - 2].Value) / (t1 - keys[i - 2].Time) * (t1 - t0) : 0;
                float m1 = i + 1 < keys.Length ? (keys[i + 1].Value - v0) / (keys[i + 1].Time - t0) * (t1 - t0) : 0;
                float u2 = u * u, u3 = u2 * u;
                // Keys (0, 0), (1, 1), (2, 2) at t = 0.5 give m0 = 0, m1 = 1 and 0.5 - 0.125 =
                // 0.375.
                return (2 * u3 - 3 * u2 + 1) * v0 + (u3 - 2 * u2 + u) * m0 + (-2 * u3 + 3 * u2) * v1 + (u3 - u2) * m1;
            }
        }
    }
}
