using Zindle.Platform.Audio;

namespace Zindle.Games.WhackAMole;

/// <summary>The garden's sounds, made in code: a mole popping up, the mallet's thump, a mole ducking away, the swing, and a bouncy garden tune.</summary>
public static class WhackAMoleSounds
{
    public const string MoleUp = "mole-up";
    public const string MoleHit = "mole-hit";
    public const string MoleDown = "mole-down";
    public const string Swing = "mallet-swing";
    public const string Music = "garden-romp";

    /// <summary>Beats per minute of the tune; 32 beats make one loop.</summary>
    private const float Tempo = 132f;

    public static IEnumerable<(string Name, Func<float[]> Make)> Clips =>
        [(MoleUp, Up), (MoleHit, Hit), (MoleDown, Down), (Swing, SwingWhoosh)];

    /// <summary>A springy pop with a rustle of earth.</summary>
    public static float[] Up()
    {
        var pop = SoundSynth.Tone(230, 900, 0.15f, Waveform.Sine, new Envelope(0.004f, 0.1f, 0.2f, 0.04f), 0.9f);
        var spring = SoundSynth.Tone(460, 1500, 0.12f, Waveform.Triangle, Envelope.Pluck(0.05f), 0.25f, vibratoHz: 30, vibratoDepth: 0.05f);
        var earth = SoundSynth.Noise(0.12f, Envelope.Pluck(0.04f), 0.35f, 700, 4500, seed: 41);
        return SoundSynth.Normalize(SoundSynth.Mix(pop, spring, earth), 0.7f);
    }

    /// <summary>The mallet lands: a deep thump, a wooden bonk and a small squeak from the mole.</summary>
    public static float[] Hit()
    {
        var thump = SoundSynth.Tone(160, 42, 0.3f, Waveform.Sine, Envelope.Pluck(0.08f), 1f);
        var knock = SoundSynth.Noise(0.06f, Envelope.Pluck(0.014f), 0.6f, 0, 1400, seed: 42);
        var bonk = SoundSynth.Struck(520, 0.3f, (1f, 0.35f, 0.07f), (2.7f, 0.15f, 0.04f));
        var squeak = SoundSynth.Tone(1400, 2200, 0.1f, Waveform.Triangle, Envelope.Pluck(0.05f), 0.3f);
        return SoundSynth.Normalize(SoundSynth.Drive(SoundSynth.Sequence((0, thump), (0, knock), (0.004f, bonk), (0.07f, squeak)), 1.4f), 0.9f);
    }

    /// <summary>A quick falling whistle as a missed mole ducks away.</summary>
    public static float[] Down()
    {
        var slide = SoundSynth.Tone(700, 220, 0.2f, Waveform.Sine, new Envelope(0.005f, 0.15f, 0.2f, 0.04f), 0.6f);
        var earth = SoundSynth.Noise(0.1f, Envelope.Pluck(0.04f), 0.2f, 500, 3000, seed: 43);
        return SoundSynth.Normalize(SoundSynth.Sequence((0, slide), (0.12f, earth)), 0.5f);
    }

    /// <summary>The mallet cutting the air.</summary>
    public static float[] SwingWhoosh() =>
        SoundSynth.Normalize(SoundSynth.SweptNoise(0.16f, 500, 3200, new Envelope(0.06f, 0, 1, 0.08f), 1f, seed: 44), 0.45f);

    /// <summary>An eight-bar romp in F: oom-pah bass, marimba chords on the off-beat, a skipping tune and a shaker.</summary>
    public static float[] MusicLoop()
    {
        float beat = 60f / Tempo;
        float length = beat * 32;
        var parts = new List<(float At, float[] Part)> { (0f, new float[SoundSynth.Samples(length)]) };
        // F, Dm, Bb, C, F, Bb, C, F
        int[][] chords = [[65, 69, 72], [62, 65, 69], [58, 62, 65], [60, 64, 67], [65, 69, 72], [58, 62, 65], [60, 64, 67], [65, 69, 72]];
        int[] roots = [41, 38, 34, 36, 41, 34, 36, 41];
        for (int bar = 0; bar < 8; bar++)
        {
            for (int b = 0; b < 4; b++)
            {
                float at = (bar * 4 + b) * beat;
                if (b % 2 == 0)
                {
                    int bass = roots[bar] + (b == 2 ? 7 : 0);
                    parts.Add((at, SoundSynth.Tone(SoundSynth.Note(bass), SoundSynth.Note(bass), beat * 0.8f, Waveform.Triangle,
                        new Envelope(0.004f, 0.12f, 0.45f, 0.06f), 0.6f)));
                }
                else
                {
                    foreach (int n in chords[bar])
                        parts.Add((at, SoundSynth.Struck(SoundSynth.Note(n), beat * 0.5f, (1f, 0.2f, 0.1f), (4f, 0.05f, 0.03f))));
                }
                parts.Add((at, SoundSynth.Noise(0.04f, Envelope.Pluck(0.015f), 0.06f, 6000, 12000, seed: 50 + b)));
                parts.Add((at + beat / 2, SoundSynth.Noise(0.03f, Envelope.Pluck(0.012f), 0.04f, 7000, 12000, seed: 60 + b)));
            }
        }
        // The tune: a skipping phrase, answered an octave down, with a run home in the last bar.
        (float Beat, int Note, float Len)[] tune =
        [
            (0, 77, 0.5f), (0.5f, 76, 0.5f), (1, 77, 1), (2, 81, 1), (3, 79, 1),
            (4, 77, 0.5f), (4.5f, 74, 0.5f), (5, 77, 1), (6, 74, 2),
            (8, 74, 0.5f), (8.5f, 72, 0.5f), (9, 74, 1), (10, 77, 1), (11, 74, 1),
            (12, 72, 1), (13, 76, 1), (14, 79, 2),
            (16, 81, 0.5f), (16.5f, 79, 0.5f), (17, 77, 1), (18, 81, 1), (19, 84, 1),
            (20, 82, 1), (21, 81, 0.5f), (21.5f, 79, 0.5f), (22, 77, 2),
            (24, 76, 0.5f), (24.5f, 77, 0.5f), (25, 79, 1), (26, 76, 1), (27, 72, 1),
            (28, 72, 0.5f), (28.5f, 74, 0.5f), (29, 76, 0.5f), (29.5f, 79, 0.5f), (30, 77, 2),
        ];
        foreach (var (at, note, len) in tune)
            parts.Add((at * beat, SoundSynth.Struck(SoundSynth.Note(note), beat * len + 0.15f, (1f, 0.32f, 0.18f), (3f, 0.08f, 0.06f), (6.3f, 0.03f, 0.02f))));
        return GameSounds.Loop(parts, length);
    }
}
