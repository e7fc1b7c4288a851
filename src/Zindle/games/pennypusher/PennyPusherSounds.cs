using Zindle.Platform.Audio;

namespace Zindle.Games.PennyPusher;

/// <summary>
/// The arcade's sounds, made in code: the coin going into its slot, pins ringing as it bounces,
/// the drawer's motor, the coin settling on the drawer, coins clinking into the tray, the jackpot
/// cascade, and a fairground organ tune.
/// </summary>
public static class PennyPusherSounds
{
    public const string CoinDrop = "pusher-coin-drop";
    public const string DrawerHum = "pusher-drawer-hum";
    public const string CoinSettle = "pusher-coin-settle";
    public const string Cascade = "pusher-cascade";
    public const string Music = "pusher-organ";

    /// <summary>One ring per pin row, high at the top and lower as the coin goes down (a pentatonic run).</summary>
    public static readonly string[] PinRings = ["pusher-pin-1", "pusher-pin-2", "pusher-pin-3", "pusher-pin-4", "pusher-pin-5"];

    /// <summary>A coin landing in the tray, in a few voices so that a spill sounds like many coins.</summary>
    public static readonly string[] Clinks = ["pusher-clink-1", "pusher-clink-2", "pusher-clink-3"];

    private static readonly int[] PinNotes = [96, 93, 91, 88, 86];
    private static readonly float[] ClinkPitches = [2350, 2780, 3120];

    /// <summary>Beats per minute of the organ tune; 32 beats make one loop.</summary>
    private const float Tempo = 126f;

    public static IEnumerable<(string Name, Func<float[]> Make)> Clips
    {
        get
        {
            yield return (CoinDrop, Drop);
            yield return (DrawerHum, Hum);
            yield return (CoinSettle, Settle);
            yield return (Cascade, CoinCascade);
            for (int i = 0; i < PinRings.Length; i++)
            {
                int note = PinNotes[i];
                yield return (PinRings[i], () => Pin(note));
            }
            for (int i = 0; i < Clinks.Length; i++)
            {
                float hz = ClinkPitches[i];
                int seed = 70 + i;
                yield return (Clinks[i], () => Clink(hz, seed));
            }
        }
    }

    /// <summary>A metal disc struck: the inharmonic ring of a brass coin.</summary>
    private static float[] Brass(float hz, float seconds, float decay) =>
        SoundSynth.Struck(hz, seconds, (1f, 1f, decay), (1.59f, 0.55f, decay * 0.7f), (2.14f, 0.4f, decay * 0.5f), (2.65f, 0.28f, decay * 0.35f), (3.9f, 0.15f, decay * 0.2f));

    /// <summary>The coin drops into its slot: a bright clink, a rattle down the chute and a second clink.</summary>
    public static float[] Drop()
    {
        var first = Brass(2600, 0.35f, 0.07f);
        var rattle = SoundSynth.Noise(0.22f, new Envelope(0.01f, 0.15f, 0.3f, 0.05f), 0.25f, 2500, 9000, seed: 61);
        var second = Brass(3100, 0.4f, 0.09f);
        var slide = SoundSynth.Tone(900, 1800, 0.18f, Waveform.Triangle, Envelope.Pluck(0.06f), 0.12f);
        return SoundSynth.Normalize(SoundSynth.Sequence((0, first), (0.04f, slide), (0.05f, rattle), (0.2f, second)), 0.75f);
    }

    /// <summary>A steel pin rung by a passing coin: a short bell note.</summary>
    public static float[] Pin(int midi)
    {
        float hz = SoundSynth.Note(midi);
        var ring = SoundSynth.Struck(hz, 0.55f, (1f, 1f, 0.16f), (2.76f, 0.3f, 0.06f), (5.4f, 0.12f, 0.03f));
        var tick = SoundSynth.Noise(0.015f, Envelope.Pluck(0.004f), 0.25f, 4000, 12000, seed: midi);
        return SoundSynth.Normalize(SoundSynth.Mix(ring, tick), 0.5f);
    }

    /// <summary>
    /// The drawer's motor through one stroke: a low geared hum that swells and fades, with the
    /// latch's clunk as the stroke ends.
    /// </summary>
    public static float[] Hum()
    {
        const float stroke = 0.95f;
        var motor = SoundSynth.Tone(58, 62, stroke, Waveform.Saw, new Envelope(0.18f, 0.2f, 0.8f, 0.3f), 0.5f, vibratoHz: 11, vibratoDepth: 0.03f);
        var gears = SoundSynth.Tone(174, 186, stroke, Waveform.Square, new Envelope(0.2f, 0.2f, 0.7f, 0.3f), 0.12f, vibratoHz: 23, vibratoDepth: 0.02f);
        var whirr = SoundSynth.Noise(stroke, new Envelope(0.2f, 0.1f, 0.8f, 0.3f), 0.18f, 150, 900, seed: 62);
        var clunk = SoundSynth.Mix(
            SoundSynth.Tone(120, 55, 0.16f, Waveform.Sine, Envelope.Pluck(0.045f), 0.7f),
            SoundSynth.Noise(0.05f, Envelope.Pluck(0.012f), 0.3f, 200, 2200, seed: 63));
        var body = SoundSynth.Band(SoundSynth.Mix(motor, gears, whirr), 40, 1400);
        return SoundSynth.Normalize(SoundSynth.Sequence((0, body), (stroke - 0.08f, clunk)), 0.55f);
    }

    /// <summary>A coin falling flat: quick clinks that come faster and quieter until it lies still.</summary>
    public static float[] Settle()
    {
        var parts = new List<(float, float[])>();
        float at = 0, gap = 0.09f, level = 1f;
        for (int i = 0; i < 7; i++)
        {
            var clink = Brass(2900 - i * 40, 0.18f, 0.035f);
            for (int k = 0; k < clink.Length; k++) clink[k] *= level;
            parts.Add((at, clink));
            at += gap;
            gap *= 0.7f;
            level *= 0.72f;
        }
        return SoundSynth.Normalize(SoundSynth.Sequence([.. parts]), 0.6f);
    }

    /// <summary>One coin landing on the heap in the tray.</summary>
    public static float[] Clink(float hz, int seed)
    {
        var ring = Brass(hz, 0.3f, 0.05f);
        var knock = SoundSynth.Noise(0.03f, Envelope.Pluck(0.008f), 0.35f, 1500, 8000, seed: seed);
        var bounce = Brass(hz * 1.06f, 0.2f, 0.03f);
        for (int k = 0; k < bounce.Length; k++) bounce[k] *= 0.45f;
        return SoundSynth.Normalize(SoundSynth.Sequence((0, ring), (0, knock), (0.07f, bounce)), 0.55f);
    }

    /// <summary>The jackpot: a rush of coins pouring into the tray under a run of bells.</summary>
    public static float[] CoinCascade()
    {
        const float length = 2.4f;
        var rng = new Random(64);
        var parts = new List<(float, float[])>
        {
            (0, SoundSynth.Noise(length, new Envelope(0.05f, 0.6f, 0.45f, 1.2f), 0.22f, 3000, 11000, seed: 65)),
        };
        for (int i = 0; i < 40; i++)
        {
            // Dense at first, thinning out as the pour ends.
            float at = length * 0.85f * MathF.Pow((float)rng.NextDouble(), 1.6f);
            float level = 0.35f + 0.65f * (float)rng.NextDouble() * (1 - at / length);
            var clink = Brass(2200 + (float)rng.NextDouble() * 1500, 0.25f, 0.03f + 0.03f * (float)rng.NextDouble());
            for (int k = 0; k < clink.Length; k++) clink[k] *= level;
            parts.Add((at, clink));
        }
        int[] bells = [84, 88, 91, 96, 91, 96, 100];
        for (int i = 0; i < bells.Length; i++)
            parts.Add((0.05f + i * 0.11f, SoundSynth.Struck(SoundSynth.Note(bells[i]), 0.9f, (1f, 0.5f, 0.35f), (2.0f, 0.2f, 0.25f), (3.0f, 0.1f, 0.12f))));
        return SoundSynth.Normalize(SoundSynth.Sequence([.. parts]), 0.8f);
    }

    /// <summary>
    /// A seaside-arcade waltz-time romp in G on a fairground organ: oom-pah bass, reedy chords and
    /// a piccolo tune, with a glockenspiel echo.
    /// </summary>
    public static float[] MusicLoop()
    {
        float beat = 60f / Tempo;
        float length = beat * 32;
        var parts = new List<(float At, float[] Part)> { (0f, new float[SoundSynth.Samples(length)]) };
        // G, Em, C, D, G, C, D, G
        int[][] chords = [[67, 71, 74], [64, 67, 71], [60, 64, 67], [62, 66, 69], [67, 71, 74], [60, 64, 67], [62, 66, 69], [67, 71, 74]];
        int[] roots = [43, 40, 36, 38, 43, 36, 38, 43];
        for (int bar = 0; bar < 8; bar++)
        {
            for (int b = 0; b < 4; b++)
            {
                float at = (bar * 4 + b) * beat;
                if (b % 2 == 0)
                {
                    int bass = roots[bar] + (b == 2 ? 7 : 0);
                    parts.Add((at, SoundSynth.Tone(SoundSynth.Note(bass), SoundSynth.Note(bass), beat * 0.7f, Waveform.Square,
                        new Envelope(0.005f, 0.1f, 0.5f, 0.06f), 0.32f)));
                }
                else
                {
                    foreach (int n in chords[bar])
                        parts.Add((at, Reed(SoundSynth.Note(n), beat * 0.55f, 0.13f)));
                }
                parts.Add((at + beat / 2, SoundSynth.Noise(0.03f, Envelope.Pluck(0.01f), 0.05f, 7000, 12000, seed: 80 + b)));
            }
        }
        (float Beat, int Note, float Len)[] tune =
        [
            (0, 79, 1), (1, 83, 0.5f), (1.5f, 81, 0.5f), (2, 79, 1), (3, 74, 1),
            (4, 76, 1), (5, 79, 0.5f), (5.5f, 76, 0.5f), (6, 71, 2),
            (8, 72, 1), (9, 76, 0.5f), (9.5f, 74, 0.5f), (10, 72, 1), (11, 76, 1),
            (12, 74, 1), (13, 78, 0.5f), (13.5f, 81, 0.5f), (14, 78, 2),
            (16, 83, 1), (17, 81, 0.5f), (17.5f, 79, 0.5f), (18, 83, 1), (19, 86, 1),
            (20, 84, 1), (21, 83, 0.5f), (21.5f, 81, 0.5f), (22, 79, 2),
            (24, 81, 0.5f), (24.5f, 83, 0.5f), (25, 84, 1), (26, 81, 1), (27, 78, 1),
            (28, 79, 0.5f), (28.5f, 78, 0.5f), (29, 76, 0.5f), (29.5f, 74, 0.5f), (30, 79, 2),
        ];
        foreach (var (at, note, len) in tune)
        {
            float hz = SoundSynth.Note(note);
            parts.Add((at * beat, Reed(hz, beat * len * 0.9f, 0.3f)));
            parts.Add((at * beat + beat * 0.5f, SoundSynth.Struck(hz * 2, beat * 0.6f, (1f, 0.08f, 0.15f), (2.76f, 0.02f, 0.05f))));
        }
        return GameSounds.Loop(parts, length);
    }

    // An organ pipe: a square and its octave with a little tremolo, softened.
    private static float[] Reed(float hz, float seconds, float level)
    {
        var env = new Envelope(0.01f, 0.05f, 0.8f, 0.05f);
        var a = SoundSynth.Tone(hz, hz, seconds, Waveform.Square, env, level, vibratoHz: 6, vibratoDepth: 0.004f);
        var b = SoundSynth.Tone(hz * 2, hz * 2, seconds, Waveform.Triangle, env, level * 0.5f, vibratoHz: 6, vibratoDepth: 0.004f);
        return SoundSynth.Band(SoundSynth.Mix(a, b), 80, 4500);
    }
}
