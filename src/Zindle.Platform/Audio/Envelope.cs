namespace Zindle.Platform.Audio;

/// <summary>
/// Loudness over a sound's life: a linear attack, then a decay to the sustain level, held until
/// the release, which fades to silence at the end. Times in seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A sharp start that dies away exponentially: bells, plucks, coins.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0, 0) { Exponential = true };

    /// <summary>Held at full level with short fades at both ends.</summary>
    public static Envelope Held(float fade = 0.01f) => new(fade, 0, 1, fade);

    /// <summary>For <see cref="Pluck"/>: the decay is exponential with <see cref="Decay"/> as its time constant.</summary>
    public bool Exponential { get; init; }

    /// <summary>The level at <paramref name="t"/> seconds into a sound <paramref name="length"/> seconds long.</summary>
    public float At(float t, float length)
    {
        if (t < 0 || t > length) return 0;
        float level;
        if (t < Attack) level = t / Attack;
        else if (Exponential) level = MathF.Exp(-(t - Attack) / Math.Max(1e-4f, Decay));
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * (t - Attack) / Decay;
        else level = Sustain;
        float releaseStart = length - Release;
        if (Release > 0 && t > releaseStart) level *= Math.Max(0, (length - t) / Release);
        return level;
    }
}
