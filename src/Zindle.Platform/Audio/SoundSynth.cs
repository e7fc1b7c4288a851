namespace Zindle.Platform.Audio;

/// <summary>Small building blocks for sounds made in code: tones, noise, envelopes, filters, mixing.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    public static int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    /// <summary>A tone gliding exponentially from one frequency (Hz) to another.</summary>
    public static float[] Tone(float fromHz, float toHz, float seconds, Waveform wave, Envelope env, float amplitude = 1f, float vibratoHz = 0, float vibratoDepth = 0)
    {
        var s = new float[Samples(seconds)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float k = seconds > 0 ? t / seconds : 0;
            double f = fromHz * Math.Pow(toHz / fromHz, k);
            if (vibratoDepth > 0) f *= 1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            s[i] = Shape(wave, phase) * env.At(t, seconds) * amplitude;
        }
        return s;
    }

    /// <summary>A struck tone made of partials (multiples of the base frequency, each with a level and its own decay).</summary>
    public static float[] Struck(float baseHz, float seconds, params (float Ratio, float Level, float Decay)[] partials)
    {
        var parts = partials.Select(p => Tone(baseHz * p.Ratio, baseHz * p.Ratio, seconds, Waveform.Sine, Envelope.Pluck(p.Decay), p.Level)).ToArray();
        return Mix(parts);
    }

    /// <summary>White noise through a band (low and high cut-off in Hz), shaped by the envelope.</summary>
    public static float[] Noise(float seconds, Envelope env, float amplitude = 1f, float lowCutHz = 0, float highCutHz = 20000, int seed = 1)
    {
        var rng = new Random(seed);
        var s = new float[Samples(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = (float)(rng.NextDouble() * 2 - 1);
        s = Band(s, lowCutHz, highCutHz);
        for (int i = 0; i < s.Length; i++) s[i] *= env.At(i / (float)SampleRate, seconds) * amplitude;
        return s;
    }

    /// <summary>Noise whose band's upper edge sweeps from one frequency to another (a rush of air).</summary>
    public static float[] SweptNoise(float seconds, float fromHz, float toHz, Envelope env, float amplitude = 1f, int seed = 2)
    {
        var rng = new Random(seed);
        var s = new float[Samples(seconds)];
        float y = 0, y2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = fromHz * MathF.Pow(toHz / fromHz, seconds > 0 ? t / seconds : 0);
            float a = OnePole(f);
            float x = (float)(rng.NextDouble() * 2 - 1);
            y += a * (x - y);
            y2 += a * (y - y2);
            s[i] = y2 * env.At(t, seconds) * amplitude * 2.5f;
        }
        return s;
    }

    /// <summary>Keeps frequencies between the two cut-offs (two one-pole filters each way).</summary>
    public static float[] Band(float[] input, float lowCutHz, float highCutHz)
    {
        var s = (float[])input.Clone();
        if (highCutHz < SampleRate / 2f)
        {
            float a = OnePole(highCutHz);
            for (int pass = 0; pass < 2; pass++)
            {
                float y = 0;
                for (int i = 0; i < s.Length; i++) s[i] = y += a * (s[i] - y);
            }
        }
        if (lowCutHz > 0)
        {
            float a = OnePole(lowCutHz);
            float y = 0;
            for (int i = 0; i < s.Length; i++)
            {
                y += a * (s[i] - y);
                s[i] -= y;
            }
        }
        return s;
    }

    /// <summary>Sums the parts; the result is as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        var s = new float[parts.Length == 0 ? 0 : parts.Max(p => p.Length)];
        foreach (var p in parts)
            for (int i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    /// <summary>Places each part at its start time (seconds) and sums them.</summary>
    public static float[] Sequence(params (float At, float[] Part)[] parts)
    {
        int length = parts.Length == 0 ? 0 : parts.Max(p => Samples(p.At) + p.Part.Length);
        var s = new float[length];
        foreach (var (at, part) in parts)
        {
            int o = Samples(at);
            for (int i = 0; i < part.Length; i++) s[o + i] += part[i];
        }
        return s;
    }

    /// <summary>Scales the sound so that its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak = 0.9f)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    /// <summary>Soft saturation, for a rougher, louder buzz.</summary>
    public static float[] Drive(float[] s, float amount)
    {
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Tanh(s[i] * amount);
        return s;
    }

    /// <summary>The frequency of a note by MIDI number (69 is A4 at 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    private static float OnePole(float hz) => 1 - MathF.Exp(-2 * MathF.PI * Math.Clamp(hz, 1, SampleRate / 2f) / SampleRate);

    private static float Shape(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => (float)Math.Sin(2 * Math.PI * phase),
        Waveform.Square => phase < 0.5 ? 0.7f : -0.7f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Waveform.Saw => (float)(2 * phase - 1) * 0.8f,
        _ => 0,
    };
}
