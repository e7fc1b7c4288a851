namespace Zindle.Platform.Audio;

/// <summary>
/// The engine's stock sounds, synthesised at start-up. Games add their own clips the same way.
/// Names: buzzer, bell, thud, whoosh, coin, cheer, tick, gong, jingle, click, pop, correct.
/// </summary>
public static class SoundRecipes
{
    /// <summary>Each stock sound's name and how to make its samples.</summary>
    public static readonly IReadOnlyList<(string Name, Func<float[]> Make)> Recipes =
    [
        ("buzzer", Buzzer), ("bell", Bell), ("thud", Thud), ("whoosh", Whoosh), ("coin", Coin), ("cheer", Cheer),
        ("tick", Tick), ("gong", Gong), ("jingle", Jingle), ("click", Click), ("pop", Pop), ("correct", Correct),
    ];

    public static IEnumerable<AudioClip> All() => Recipes.Select(r => new AudioClip(r.Name, r.Make()));

    /// <summary>A wrong-answer buzz: two detuned low squares, driven and slightly filtered.</summary>
    public static float[] Buzzer()
    {
        var env = new Envelope(0.01f, 0.05f, 0.85f, 0.08f);
        var a = SoundSynth.Tone(110, 104, 0.55f, Waveform.Square, env, 0.5f);
        var b = SoundSynth.Tone(116.5f, 110, 0.55f, Waveform.Saw, env, 0.4f);
        return SoundSynth.Normalize(SoundSynth.Band(SoundSynth.Drive(SoundSynth.Mix(a, b), 2.2f), 60, 2600), 0.8f);
    }

    /// <summary>A small bright bell: inharmonic partials, the high ones dying first.</summary>
    public static float[] Bell() => SoundSynth.Normalize(SoundSynth.Struck(880, 1.6f,
        (1f, 1f, 0.6f), (2.0f, 0.5f, 0.45f), (2.76f, 0.45f, 0.3f), (5.4f, 0.25f, 0.15f), (8.93f, 0.12f, 0.08f)), 0.8f);

    /// <summary>A soft heavy impact: a falling low sine and a muffled click.</summary>
    public static float[] Thud()
    {
        var body = SoundSynth.Tone(140, 42, 0.35f, Waveform.Sine, Envelope.Pluck(0.09f), 1f);
        var knock = SoundSynth.Noise(0.05f, Envelope.Pluck(0.012f), 0.5f, 0, 900, seed: 3);
        return SoundSynth.Normalize(SoundSynth.Mix(body, knock), 0.9f);
    }

    /// <summary>Air rushing past: noise swept up then down with a swell.</summary>
    public static float[] Whoosh()
    {
        var up = SoundSynth.SweptNoise(0.28f, 300, 3500, new Envelope(0.2f, 0, 1, 0.08f), 1f, seed: 4);
        var down = SoundSynth.SweptNoise(0.3f, 3500, 400, new Envelope(0.01f, 0, 1, 0.28f), 1f, seed: 5);
        return SoundSynth.Normalize(SoundSynth.Sequence((0, up), (0.27f, down)), 0.7f);
    }

    /// <summary>The classic pick-up: a short B5 then a ringing E6 on square waves.</summary>
    public static float[] Coin()
    {
        var first = SoundSynth.Tone(SoundSynth.Note(83), SoundSynth.Note(83), 0.08f, Waveform.Square, Envelope.Held(0.004f), 0.5f);
        var second = SoundSynth.Tone(SoundSynth.Note(88), SoundSynth.Note(88), 0.45f, Waveform.Square, Envelope.Pluck(0.14f), 0.5f);
        return SoundSynth.Normalize(SoundSynth.Band(SoundSynth.Sequence((0, first), (0.07f, second)), 0, 7000), 0.6f);
    }

    /// <summary>A small crowd: a swelling band of voices, with claps scattered through it.</summary>
    public static float[] Cheer()
    {
        const float length = 2.2f;
        var crowd = SoundSynth.Noise(length, new Envelope(0.25f, 0.6f, 0.55f, 0.9f), 0.6f, 350, 2600, seed: 6);
        var rng = new Random(7);
        var voices = new List<(float, float[])> { (0, crowd) };
        for (int i = 0; i < 8; i++)
        {
            // "Yay"s: rising vowel-like saws with vibrato, band-limited.
            float start = (float)rng.NextDouble() * 0.5f, dur = 0.6f + (float)rng.NextDouble() * 0.8f;
            float f = 220 + (float)rng.NextDouble() * 260;
            var v = SoundSynth.Tone(f, f * 1.35f, dur, Waveform.Saw, new Envelope(0.08f, 0.2f, 0.6f, 0.3f), 0.16f, 5.5f, 0.02f);
            voices.Add((start, SoundSynth.Band(v, 300, 1800)));
        }
        for (int i = 0; i < 40; i++)
        {
            float at = (float)rng.NextDouble() * (length - 0.1f);
            voices.Add((at, SoundSynth.Noise(0.03f, Envelope.Pluck(0.008f), 0.35f + (float)rng.NextDouble() * 0.3f, 700, 5000, seed: 100 + i)));
        }
        return SoundSynth.Normalize(SoundSynth.Sequence([.. voices]), 0.75f);
    }

    /// <summary>A clock tick: a very short bright click.</summary>
    public static float[] Tick() => SoundSynth.Normalize(SoundSynth.Mix(
        SoundSynth.Tone(2200, 1800, 0.04f, Waveform.Sine, Envelope.Pluck(0.006f), 1f),
        SoundSynth.Noise(0.02f, Envelope.Pluck(0.003f), 0.4f, 2000, 9000, seed: 8)), 0.6f);

    /// <summary>A deep gong: low inharmonic partials that beat and ring for seconds.</summary>
    public static float[] Gong()
    {
        var partials = SoundSynth.Struck(98, 3.5f,
            (1f, 1f, 1.6f), (1.003f, 0.7f, 1.5f), (1.48f, 0.6f, 1.1f), (1.98f, 0.45f, 0.9f), (2.47f, 0.35f, 0.7f), (3.1f, 0.2f, 0.5f), (4.3f, 0.1f, 0.3f));
        var strike = SoundSynth.Noise(0.08f, Envelope.Pluck(0.02f), 0.3f, 80, 1200, seed: 9);
        return SoundSynth.Normalize(SoundSynth.Mix(partials, strike), 0.85f);
    }

    /// <summary>A happy arpeggio of bell tones: C E G C.</summary>
    public static float[] Jingle()
    {
        int[] notes = [72, 76, 79, 84];
        var parts = notes.Select((n, i) => (i * 0.11f, SoundSynth.Struck(SoundSynth.Note(n), 0.7f, (1f, 1f, 0.25f), (2f, 0.35f, 0.15f), (3f, 0.15f, 0.08f)))).ToArray();
        return SoundSynth.Normalize(SoundSynth.Sequence(parts), 0.7f);
    }

    /// <summary>A button click.</summary>
    public static float[] Click() => SoundSynth.Normalize(SoundSynth.Tone(1400, 900, 0.03f, Waveform.Triangle, Envelope.Pluck(0.008f)), 0.5f);

    /// <summary>A bubble pop: a quick upward sine chirp.</summary>
    public static float[] Pop() => SoundSynth.Normalize(SoundSynth.Tone(300, 1200, 0.07f, Waveform.Sine, Envelope.Pluck(0.02f)), 0.6f);

    /// <summary>A right-answer chime: two rising bell notes.</summary>
    public static float[] Correct() => SoundSynth.Normalize(SoundSynth.Sequence(
        (0f, SoundSynth.Struck(SoundSynth.Note(79), 0.5f, (1f, 1f, 0.2f), (2f, 0.3f, 0.1f))),
        (0.12f, SoundSynth.Struck(SoundSynth.Note(84), 0.8f, (1f, 1f, 0.3f), (2f, 0.3f, 0.15f)))), 0.7f);
}
