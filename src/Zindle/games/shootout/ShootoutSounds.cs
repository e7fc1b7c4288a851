using Zindle.Platform.Audio;

namespace Zindle.Games.Shootout;

/// <summary>
/// The stadium's sounds, made in code: the kick, the keeper's save and the ball in the net, the
/// referee's whistle, the crowd's roar and groan, the crowd's murmur and a terrace drum loop.
/// </summary>
public static class ShootoutSounds
{
    public const string Kick = "shootout-kick";
    public const string Save = "shootout-save";
    public const string Concede = "shootout-concede";
    public const string Goal = "shootout-goal";
    public const string Saved = "shootout-saved";
    public const string Whistle = "shootout-whistle";
    public const string Crowd = "shootout-crowd";
    public const string Music = "shootout-terrace";

    /// <summary>Beats per minute of the drum loop; 16 beats make one loop.</summary>
    private const float Tempo = 104f;

    /// <summary>The short clips, by name.</summary>
    public static IEnumerable<(string Name, Func<float[]> Make)> Clips =>
        [(Kick, KickThump), (Save, GloveSave), (Concede, NetRustle), (Goal, GoalRoar), (Saved, CrowdGroan), (Whistle, RefereeWhistle)];

    /// <summary>Boot on leather: a deep thump, the slap of the panel and a short rush of air.</summary>
    public static float[] KickThump()
    {
        var thump = SoundSynth.Tone(140, 48, 0.22f, Waveform.Sine, Envelope.Pluck(0.07f), 1f);
        var slap = SoundSynth.Noise(0.05f, Envelope.Pluck(0.012f), 0.8f, 600, 5000, seed: 71);
        var pop = SoundSynth.Struck(310, 0.12f, (1f, 0.4f, 0.03f), (2.3f, 0.2f, 0.02f));
        var air = SoundSynth.SweptNoise(0.25f, 2500, 600, new Envelope(0.01f, 0.1f, 0.3f, 0.1f), 0.25f, seed: 72);
        return SoundSynth.Normalize(SoundSynth.Drive(SoundSynth.Sequence((0, thump), (0, slap), (0.002f, pop), (0.02f, air)), 1.3f), 0.9f);
    }

    /// <summary>Gloves slap the ball away, with a thud as the keeper lands.</summary>
    public static float[] GloveSave()
    {
        var slap = SoundSynth.Noise(0.08f, Envelope.Pluck(0.02f), 1f, 300, 4200, seed: 73);
        var smack = SoundSynth.Tone(220, 90, 0.12f, Waveform.Triangle, Envelope.Pluck(0.04f), 0.8f);
        var thud = SoundSynth.Tone(90, 40, 0.3f, Waveform.Sine, Envelope.Pluck(0.1f), 0.7f);
        var grass = SoundSynth.Noise(0.25f, Envelope.Pluck(0.08f), 0.3f, 200, 2200, seed: 74);
        return SoundSynth.Normalize(SoundSynth.Sequence((0, slap), (0, smack), (0.16f, thud), (0.16f, grass)), 0.85f);
    }

    /// <summary>The ball in the back of the net: a soft swish, the net rustling, the keeper hitting the grass.</summary>
    public static float[] NetRustle()
    {
        var swish = SoundSynth.SweptNoise(0.35f, 5000, 1500, new Envelope(0.005f, 0.15f, 0.3f, 0.15f), 0.7f, seed: 75);
        var rustle = SoundSynth.Noise(0.5f, new Envelope(0.02f, 0.3f, 0.2f, 0.2f), 0.3f, 1500, 7000, seed: 76);
        var thud = SoundSynth.Tone(85, 40, 0.3f, Waveform.Sine, Envelope.Pluck(0.1f), 0.6f);
        return SoundSynth.Normalize(SoundSynth.Sequence((0, swish), (0.05f, rustle), (0.1f, thud)), 0.75f);
    }

    /// <summary>The crowd erupts, with an air horn over the roar and claps all through it.</summary>
    public static float[] GoalRoar()
    {
        const float length = 3.2f;
        var roar = SoundSynth.Noise(length, new Envelope(0.08f, 0.8f, 0.7f, 1.4f), 0.8f, 250, 3000, seed: 77);
        var rng = new Random(78);
        var parts = new List<(float, float[])> { (0, roar) };
        for (int i = 0; i < 16; i++)
        {
            float start = (float)rng.NextDouble() * 0.4f, dur = 1.0f + (float)rng.NextDouble() * 1.4f;
            float f = 180 + (float)rng.NextDouble() * 300;
            var voice = SoundSynth.Tone(f, f * 1.25f, dur, Waveform.Saw, new Envelope(0.05f, 0.3f, 0.6f, 0.6f), 0.14f, 5f, 0.03f);
            parts.Add((start, SoundSynth.Band(voice, 250, 1800)));
        }
        for (int i = 0; i < 70; i++)
            parts.Add(((float)rng.NextDouble() * (length - 0.2f), SoundSynth.Noise(0.03f, Envelope.Pluck(0.008f), 0.3f + (float)rng.NextDouble() * 0.3f, 800, 5000, seed: 200 + i)));
        // Two blasts of a horn: a buzzy chord.
        foreach (float at in new[] { 0.15f, 0.75f })
            foreach (int n in new[] { 62, 66, 69 })
                parts.Add((at, SoundSynth.Band(SoundSynth.Tone(SoundSynth.Note(n), SoundSynth.Note(n), 0.5f, Waveform.Saw, new Envelope(0.03f, 0.1f, 0.8f, 0.12f), 0.22f), 0, 3500)));
        return SoundSynth.Normalize(SoundSynth.Sequence([.. parts]), 0.85f);
    }

    /// <summary>Thousands of people say "oooh" at once, falling away.</summary>
    public static float[] CrowdGroan()
    {
        const float length = 2.2f;
        var rng = new Random(79);
        var parts = new List<(float, float[])> { (0, SoundSynth.Noise(length, new Envelope(0.1f, 0.6f, 0.5f, 1f), 0.35f, 200, 1400, seed: 80)) };
        for (int i = 0; i < 18; i++)
        {
            float f = 150 + (float)rng.NextDouble() * 220, dur = 1.2f + (float)rng.NextDouble() * 0.9f;
            var voice = SoundSynth.Tone(f * 1.15f, f * 0.7f, dur, Waveform.Saw, new Envelope(0.12f, 0.4f, 0.6f, 0.5f), 0.16f, 4.5f, 0.025f);
            parts.Add(((float)rng.NextDouble() * 0.25f, SoundSynth.Band(voice, 150, 900)));
        }
        return SoundSynth.Normalize(SoundSynth.Sequence([.. parts]), 0.7f);
    }

    /// <summary>Two short peeps and a long one, with the pea's trill.</summary>
    public static float[] RefereeWhistle()
    {
        float[] Peep(float seconds) =>
            SoundSynth.Band(SoundSynth.Mix(
                SoundSynth.Tone(2950, 2900, seconds, Waveform.Sine, new Envelope(0.01f, 0.05f, 0.85f, 0.04f), 0.8f, vibratoHz: 38, vibratoDepth: 0.035f),
                SoundSynth.Noise(seconds, new Envelope(0.01f, 0.05f, 0.8f, 0.04f), 0.12f, 2000, 6000, seed: 81)), 800, 9000);
        return SoundSynth.Normalize(SoundSynth.Sequence((0, Peep(0.12f)), (0.2f, Peep(0.12f)), (0.4f, Peep(0.55f))), 0.6f);
    }

    /// <summary>The murmur of a full stadium, with a far-off chant now and then; it loops without a seam.</summary>
    public static float[] CrowdLoop()
    {
        const float length = 8f, overlap = 0.5f;
        // Half a second longer than the loop, faded at both ends: the tail folds over the faded start.
        var bed = new Envelope(overlap, 0, 1, overlap);
        var parts = new List<(float, float[])>
        {
            (0, SoundSynth.Noise(length + overlap, bed, 0.5f, 180, 1600, seed: 82)),
            (0, SoundSynth.Noise(length + overlap, bed, 0.12f, 1600, 4000, seed: 83)),
        };
        var rng = new Random(84);
        for (int i = 0; i < 40; i++)
        {
            float at = (float)rng.NextDouble() * length, dur = 0.4f + (float)rng.NextDouble() * 0.9f;
            float f = 140 + (float)rng.NextDouble() * 260;
            parts.Add((at, SoundSynth.Band(SoundSynth.Tone(f, f * (0.9f + 0.2f * (float)rng.NextDouble()), dur, Waveform.Saw,
                new Envelope(0.1f, 0.2f, 0.5f, 0.3f), 0.05f, 4f, 0.02f), 200, 1200)));
        }
        // A far-off "Zin-dle! Zin-dle!" on two notes.
        for (int k = 0; k < 4; k++)
        {
            float at = 2.2f + k * 0.55f;
            int note = k % 2 == 0 ? 57 : 53;
            parts.Add((at, SoundSynth.Band(SoundSynth.Tone(SoundSynth.Note(note), SoundSynth.Note(note), 0.42f, Waveform.Saw,
                new Envelope(0.04f, 0.1f, 0.6f, 0.15f), 0.09f, 5f, 0.03f), 250, 1400)));
        }
        return GameSounds.Loop(parts, length);
    }

    /// <summary>A terrace beat: a big bass drum, snare rolls and a brass riff the crowd would sing.</summary>
    public static float[] MusicLoop()
    {
        float beat = 60f / Tempo;
        float length = beat * 16;
        var parts = new List<(float, float[])> { (0f, new float[SoundSynth.Samples(length)]) };
        float[] Drum() => SoundSynth.Mix(SoundSynth.Tone(95, 45, 0.35f, Waveform.Sine, Envelope.Pluck(0.12f), 1f),
            SoundSynth.Noise(0.05f, Envelope.Pluck(0.015f), 0.3f, 100, 1500, seed: 85));
        float[] Snare(int seed) => SoundSynth.Mix(SoundSynth.Noise(0.12f, Envelope.Pluck(0.04f), 0.45f, 1200, 8000, seed: seed),
            SoundSynth.Tone(240, 180, 0.08f, Waveform.Triangle, Envelope.Pluck(0.03f), 0.3f));
        for (int b = 0; b < 16; b++)
        {
            float at = b * beat;
            // Boom, boom, boom-boom-boom: the bass drum of every terrace.
            if (b % 4 is 0 or 1 || (b % 8 == 2)) parts.Add((at, Drum()));
            if (b % 8 == 3) { parts.Add((at, Drum())); parts.Add((at + beat / 3, Drum())); parts.Add((at + 2 * beat / 3, Drum())); }
            if (b % 2 == 1) parts.Add((at + beat / 2, Snare(90 + b)));
        }
        // Brass answering the drums in the second half.
        (float Beat, int Note, float Len)[] riff = [(8, 67, 0.5f), (8.5f, 67, 0.5f), (9, 71, 1), (10, 74, 1), (11, 72, 0.5f), (11.5f, 71, 0.5f), (12, 69, 2), (14, 67, 1.5f)];
        foreach (var (at, note, len) in riff)
            foreach (var ratio in new[] { 1f, 1.5f })
                parts.Add((at * beat, SoundSynth.Band(SoundSynth.Tone(SoundSynth.Note(note) * ratio, SoundSynth.Note(note) * ratio, beat * len, Waveform.Saw,
                    new Envelope(0.03f, 0.08f, 0.75f, 0.08f), ratio == 1 ? 0.2f : 0.08f, 5.5f, 0.01f), 0, 3200)));
        return GameSounds.Loop(parts, length);
    }
}
