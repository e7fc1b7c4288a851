using Zindle.Platform.Audio;

namespace Zindle.Games.Catapult;

/// <summary>
/// The catapult field's sounds, made in code: the arm's creaks and thwack, the boulder's whoosh,
/// landing and bumps, the target's crash and fanfare, the ogre's grunt and club, the knights' six
/// cries, the bear's growl, the castle's swords and fireworks, and a jig for the field.
/// </summary>
public static class CatapultSounds
{
    public const string Creak1 = "catapult-creak-1";
    public const string Creak2 = "catapult-creak-2";
    public const string Creak3 = "catapult-creak-3";
    public const string Thwack = "catapult-thwack";
    public const string Whoosh = "boulder-whoosh";
    public const string Land = "boulder-land";
    public const string Bump = "boulder-bump";
    public const string Crash = "target-crash";
    public const string Fanfare = "target-fanfare";
    public const string Select = "banner-select";
    public const string Grunt = "ogre-grunt";
    public const string Club = "ogre-club";
    public const string Growl = "bear-growl";
    public const string Sword = "castle-swords";
    public const string Fireworks = "castle-fireworks";
    public const string Music = "castle-jig";

    /// <summary>The knights' cries, in the order of the knight's six sounds.</summary>
    public static readonly string[] Cries = ["knight-cry-1", "knight-cry-2", "knight-cry-3", "knight-cry-4", "knight-cry-5", "knight-cry-6"];

    /// <summary>Dotted crotchets per minute of the jig; 16 bars of 6/8 make one loop.</summary>
    private const float Tempo = 104f;

    public static IEnumerable<(string Name, Func<float[]> Make)> Clips =>
    [
        (Creak1, () => CreakOf(52, 620, 0.22f, 71)), (Creak2, () => CreakOf(64, 760, 0.18f, 72)), (Creak3, () => CreakOf(44, 540, 0.26f, 73)),
        (Thwack, ThwackOf), (Whoosh, WhooshOf), (Land, LandOf), (Bump, BumpOf), (Crash, CrashOf), (Fanfare, FanfareOf),
        (Select, SelectOf), (Grunt, GruntOf), (Club, ClubOf), (Growl, GrowlOf), (Sword, SwordOf), (Fireworks, FireworksOf),
        (Cries[0], () => Cry(260, 380, 190, Vowel.Ah, 0.55f)), (Cries[1], () => Cry(330, 420, 300, Vowel.Oh, 0.45f)),
        (Cries[2], () => Cry(220, 300, 160, Vowel.Ow, 0.5f)), (Cries[3], () => Cry(420, 560, 380, Vowel.Ee, 0.38f)),
        (Cries[4], () => Cry(180, 240, 140, Vowel.Oh, 0.6f)), (Cries[5], () => Cry(300, 480, 240, Vowel.Ah, 0.42f)),
    ];

    /// <summary>Wood and rope under strain: a fast, uneven ticking that rings the timber.</summary>
    public static float[] CreakOf(float rateHz, float ringHz, float seconds, int seed)
    {
        var rng = new Random(seed);
        var s = new float[SoundSynth.Samples(seconds)];
        float t = 0;
        while (t < seconds)
        {
            float env = MathF.Sin(MathF.PI * t / seconds);
            float rate = rateHz * (0.85f + 0.3f * t / seconds);
            AddRing(s, t, ringHz * (0.95f + 0.1f * (float)rng.NextDouble()), 0.012f, env * (0.6f + 0.4f * (float)rng.NextDouble()));
            AddRing(s, t, ringHz * 2.3f, 0.006f, env * 0.35f);
            t += 1 / rate * (0.8f + 0.4f * (float)rng.NextDouble());
        }
        return SoundSynth.Normalize(SoundSynth.Band(s, 150, 4000), 0.55f);
    }

    /// <summary>The arm slams into its crossbar: a deep wooden knock, a twang of rope and a swish.</summary>
    public static float[] ThwackOf()
    {
        var knock = SoundSynth.Struck(150, 0.45f, (1f, 0.9f, 0.12f), (2.4f, 0.4f, 0.05f), (4.1f, 0.2f, 0.03f));
        var thud = SoundSynth.Tone(110, 45, 0.3f, Waveform.Sine, Envelope.Pluck(0.1f), 0.9f);
        var twang = SoundSynth.Tone(196, 150, 0.5f, Waveform.Triangle, Envelope.Pluck(0.16f), 0.35f, vibratoHz: 9, vibratoDepth: 0.02f);
        var swish = SoundSynth.SweptNoise(0.22f, 600, 3500, new Envelope(0.12f, 0, 1, 0.08f), 0.5f, seed: 74);
        return SoundSynth.Normalize(SoundSynth.Drive(SoundSynth.Sequence((0, swish), (0.17f, knock), (0.17f, thud), (0.18f, twang)), 1.3f), 0.9f);
    }

    /// <summary>The boulder leaving the bucket.</summary>
    public static float[] WhooshOf() =>
        SoundSynth.Normalize(SoundSynth.SweptNoise(0.7f, 300, 2200, new Envelope(0.08f, 0.3f, 0.5f, 0.3f), 1f, seed: 75), 0.5f);

    /// <summary>The boulder comes down: a heavy thump, a spray of earth and a rattle of pebbles.</summary>
    public static float[] LandOf()
    {
        var thump = SoundSynth.Tone(95, 32, 0.5f, Waveform.Sine, Envelope.Pluck(0.16f), 1f);
        var earth = SoundSynth.Noise(0.45f, Envelope.Pluck(0.12f), 0.7f, 80, 2200, seed: 76);
        var rattle = new float[SoundSynth.Samples(0.5f)];
        var rng = new Random(77);
        for (int i = 0; i < 14; i++) AddRing(rattle, 0.05f + 0.4f * (float)rng.NextDouble(), 1800 + 2400 * (float)rng.NextDouble(), 0.01f, 0.25f * (float)rng.NextDouble());
        return SoundSynth.Normalize(SoundSynth.Drive(SoundSynth.Mix(thump, earth, rattle), 1.6f), 0.95f);
    }

    /// <summary>A bounce or a knock against someone.</summary>
    public static float[] BumpOf()
    {
        var knock = SoundSynth.Tone(140, 60, 0.18f, Waveform.Sine, Envelope.Pluck(0.06f), 1f);
        var grit = SoundSynth.Noise(0.12f, Envelope.Pluck(0.04f), 0.4f, 200, 3000, seed: 78);
        return SoundSynth.Normalize(SoundSynth.Mix(knock, grit), 0.7f);
    }

    /// <summary>The target bursts: cracking boards and a gust of straw.</summary>
    public static float[] CrashOf()
    {
        var rng = new Random(79);
        var parts = new List<(float, float[])>
        {
            (0, SoundSynth.Tone(120, 50, 0.4f, Waveform.Sine, Envelope.Pluck(0.12f), 0.9f)),
            (0, SoundSynth.Noise(0.7f, Envelope.Pluck(0.2f), 0.7f, 900, 7000, seed: 80)),
        };
        for (int i = 0; i < 7; i++)
        {
            float at = 0.02f + 0.25f * (float)rng.NextDouble();
            parts.Add((at, SoundSynth.Struck(300 + 500 * (float)rng.NextDouble(), 0.2f, (1f, 0.5f, 0.04f), (2.7f, 0.25f, 0.02f))));
            parts.Add((at, SoundSynth.Noise(0.05f, Envelope.Pluck(0.015f), 0.6f, 1500, 9000, seed: 81 + i)));
        }
        return SoundSynth.Normalize(SoundSynth.Drive(SoundSynth.Sequence(parts.ToArray()), 1.4f), 0.9f);
    }

    /// <summary>A bright herald's fanfare for a bullseye.</summary>
    public static float[] FanfareOf()
    {
        (float At, int Note, float Len)[] notes = [(0, 67, 0.12f), (0.14f, 67, 0.12f), (0.28f, 67, 0.12f), (0.42f, 72, 0.7f)];
        var parts = new List<(float, float[])>();
        foreach (var (at, note, len) in notes)
        {
            foreach (int n in new[] { note, note + 4 })
                parts.Add((at, Brass(SoundSynth.Note(n), len)));
        }
        return SoundSynth.Normalize(SoundSynth.Sequence(parts.ToArray()), 0.6f);
    }

    private static float[] Brass(float hz, float seconds)
    {
        var env = new Envelope(0.03f, 0.08f, 0.75f, 0.12f);
        var body = SoundSynth.Tone(hz, hz, seconds, Waveform.Saw, env, 0.6f, vibratoHz: 5.5f, vibratoDepth: 0.006f);
        var edge = SoundSynth.Tone(hz * 2, hz * 2, seconds, Waveform.Square, env, 0.12f);
        return SoundSynth.Band(SoundSynth.Mix(body, edge), 200, 3800);
    }

    /// <summary>A banner lighting up: a small bright pop.</summary>
    public static float[] SelectOf()
    {
        var pop = SoundSynth.Tone(500, 1100, 0.06f, Waveform.Sine, Envelope.Pluck(0.03f), 0.6f);
        var ding = SoundSynth.Struck(1320, 0.35f, (1f, 0.5f, 0.12f), (2f, 0.18f, 0.06f), (3f, 0.08f, 0.03f));
        return SoundSynth.Normalize(SoundSynth.Sequence((0, pop), (0.03f, ding)), 0.45f);
    }

    /// <summary>The ogre's "Hrrumph!": a deep, rough voice.</summary>
    public static float[] GruntOf() =>
        SoundSynth.Normalize(SoundSynth.Drive(Voice(0.75f, t => 105 - 40 * t + 8 * MathF.Sin(t * 40), Vowel.Uh, 0.35f), 2.2f), 0.85f);

    /// <summary>The club meets the boulder: a big wooden bonk with a swish before it.</summary>
    public static float[] ClubOf()
    {
        var swish = SoundSynth.SweptNoise(0.2f, 400, 2800, new Envelope(0.15f, 0, 1, 0.04f), 0.6f, seed: 82);
        var bonk = SoundSynth.Struck(210, 0.5f, (1f, 1f, 0.1f), (2.2f, 0.45f, 0.05f), (3.9f, 0.2f, 0.03f));
        var thump = SoundSynth.Tone(120, 55, 0.25f, Waveform.Sine, Envelope.Pluck(0.08f), 0.8f);
        return SoundSynth.Normalize(SoundSynth.Drive(SoundSynth.Sequence((0, swish), (0.18f, bonk), (0.18f, thump)), 1.5f), 0.9f);
    }

    /// <summary>A sleepy bear, rudely woken.</summary>
    public static float[] GrowlOf()
    {
        var growl = Voice(1.1f, t => 72 + 18 * MathF.Sin(t * 2.8f) + 6 * MathF.Sin(t * 57), Vowel.Oh, 0.7f);
        var rumble = SoundSynth.Noise(1.1f, new Envelope(0.2f, 0.4f, 0.6f, 0.4f), 0.25f, 40, 400, seed: 83);
        return SoundSynth.Normalize(SoundSynth.Drive(SoundSynth.Mix(growl, rumble), 2.5f), 0.8f);
    }

    /// <summary>Swords drawn and raised along the walls: two metallic rings and their swish.</summary>
    public static float[] SwordOf()
    {
        float[] Ring(float hz) => SoundSynth.Struck(hz, 0.9f, (1f, 0.5f, 0.35f), (2.76f, 0.35f, 0.22f), (5.4f, 0.2f, 0.12f), (8.93f, 0.12f, 0.07f));
        var swish = SoundSynth.Noise(0.25f, new Envelope(0.05f, 0.2f, 0, 0), 0.4f, 2500, 11000, seed: 84);
        return SoundSynth.Normalize(SoundSynth.Sequence((0, swish), (0.08f, Ring(1250)), (0.2f, Ring(1420)), (0.26f, swish)), 0.6f);
    }

    /// <summary>Three rockets: a whistle up, a bang and a crackle each.</summary>
    public static float[] FireworksOf()
    {
        var parts = new List<(float, float[])>();
        var rng = new Random(85);
        float[] starts = [0, 0.45f, 0.9f];
        foreach (float at in starts)
        {
            float rise = 0.55f + 0.15f * (float)rng.NextDouble();
            parts.Add((at, SoundSynth.Tone(700, 2200 + 600 * (float)rng.NextDouble(), rise, Waveform.Sine, new Envelope(0.05f, 0, 1, 0.05f), 0.18f)));
            float bang = at + rise;
            parts.Add((bang, SoundSynth.Tone(80, 35, 0.5f, Waveform.Sine, Envelope.Pluck(0.15f), 0.9f)));
            parts.Add((bang, SoundSynth.Noise(0.6f, Envelope.Pluck(0.16f), 0.8f, 60, 3000, seed: 86 + (int)(at * 10))));
            for (int i = 0; i < 16; i++)
                parts.Add((bang + 0.12f + 0.7f * (float)rng.NextDouble(), SoundSynth.Noise(0.02f, Envelope.Pluck(0.006f), 0.3f, 2000, 12000, seed: 90 + i)));
        }
        return SoundSynth.Normalize(SoundSynth.Drive(SoundSynth.Sequence(parts.ToArray()), 1.3f), 0.8f);
    }

    /// <summary>A knight's cry: a short voice rising to its peak and falling away.</summary>
    public static float[] Cry(float startHz, float peakHz, float endHz, Vowel vowel, float seconds) =>
        SoundSynth.Normalize(Voice(seconds, t => t < 0.3f ? startHz + (peakHz - startHz) * t / 0.3f : peakHz + (endHz - peakHz) * (t - 0.3f) / 0.7f, vowel, 0.18f), 0.7f);

    public enum Vowel { Ah, Oh, Ow, Ee, Uh }

    // Formant frequencies and levels of the vowels, roughly as a voice shapes them.
    private static (float Hz, float Level)[] Formants(Vowel v) => v switch
    {
        Vowel.Ah => [(750, 1f), (1200, 0.6f), (2600, 0.2f)],
        Vowel.Oh => [(480, 1f), (850, 0.5f), (2500, 0.12f)],
        Vowel.Ow => [(650, 1f), (1050, 0.55f), (2500, 0.15f)],
        Vowel.Ee => [(330, 0.8f), (2200, 0.6f), (3000, 0.3f)],
        _ => [(560, 1f), (1100, 0.45f), (2400, 0.15f)],
    };

    /// <summary>
    /// A voice: a buzzing source at a pitch that follows <paramref name="pitch"/> (of the fraction of the
    /// sound gone, 0 to 1) through resonances that make the vowel, with a breathy edge.
    /// </summary>
    private static float[] Voice(float seconds, Func<float, float> pitch, Vowel vowel, float breath)
    {
        int n = SoundSynth.Samples(seconds);
        var source = new float[n];
        var rng = new Random(87);
        double phase = 0;
        var env = new Envelope(0.03f, 0.1f, 0.8f, seconds * 0.35f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SoundSynth.SampleRate;
            phase += pitch(t / seconds) / SoundSynth.SampleRate;
            phase -= Math.Floor(phase);
            float buzz = (float)(1 - 2 * phase);
            source[i] = (buzz + breath * (float)(rng.NextDouble() * 2 - 1)) * env.At(t, seconds);
        }
        var outp = new float[n];
        foreach (var (hz, level) in Formants(vowel))
        {
            var f = Resonate(source, hz, hz / 8);
            for (int i = 0; i < n; i++) outp[i] += f[i] * level;
        }
        return outp;
    }

    // A two-pole band-pass resonance at hz with the given bandwidth.
    private static float[] Resonate(float[] input, float hz, float bandwidth)
    {
        double r = Math.Exp(-Math.PI * bandwidth / SoundSynth.SampleRate);
        double c = 2 * r * Math.Cos(2 * Math.PI * hz / SoundSynth.SampleRate);
        double gain = 1 - r;
        var s = new float[input.Length];
        double y1 = 0, y2 = 0;
        for (int i = 0; i < input.Length; i++)
        {
            double y = gain * input[i] + c * y1 - r * r * y2;
            s[i] = (float)y;
            y2 = y1;
            y1 = y;
        }
        return s;
    }

    // A short ringing ping added into the buffer at a time.
    private static void AddRing(float[] s, float at, float hz, float decay, float level)
    {
        int o = SoundSynth.Samples(at);
        int n = Math.Min(s.Length - o, SoundSynth.Samples(decay * 6));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SoundSynth.SampleRate;
            s[o + i] += level * MathF.Exp(-t / decay) * MathF.Sin(2 * MathF.PI * hz * t);
        }
    }

    /// <summary>
    /// A sixteen-bar jig in D dorian: a plucked lute on the beats, a drone, a tabor and a recorder
    /// with the tune, and a turn home in the last bars.
    /// </summary>
    public static float[] MusicLoop()
    {
        float beat = 60f / Tempo;      // a dotted crotchet
        float eighth = beat / 3;
        int bars = 16;
        float length = beat * 2 * bars;
        var parts = new List<(float At, float[] Part)> { (0f, new float[SoundSynth.Samples(length)]) };
        // Dm, C, Dm, Am, F, C, Dm (Am), Dm for each pair of bars.
        int[] roots = [50, 48, 50, 45, 53, 48, 50, 50];
        int[][] chords = [[62, 65, 69], [60, 64, 67], [62, 65, 69], [57, 60, 64], [57, 60, 65], [60, 64, 67], [62, 65, 69], [62, 65, 69]];
        for (int bar = 0; bar < bars; bar++)
        {
            int pair = bar / 2;
            for (int b = 0; b < 2; b++)
            {
                float at = (bar * 2 + b) * beat;
                parts.Add((at, SoundSynth.Tone(SoundSynth.Note(roots[pair] - 12), SoundSynth.Note(roots[pair] - 12), beat * 0.9f, Waveform.Triangle,
                    new Envelope(0.01f, 0.2f, 0.5f, 0.1f), 0.45f)));
                // Lute: the chord strummed on the beat and picked on the third eighth.
                for (int k = 0; k < chords[pair].Length; k++)
                    parts.Add((at + k * 0.012f, Lute(SoundSynth.Note(chords[pair][k]), beat * 0.6f, 0.3f)));
                parts.Add((at + 2 * eighth, Lute(SoundSynth.Note(chords[pair][1] + 12), eighth * 1.2f, 0.22f)));
                // Tabor: low thump on the beat, light tap before the next.
                parts.Add((at, SoundSynth.Mix(SoundSynth.Tone(150, 70, 0.12f, Waveform.Sine, Envelope.Pluck(0.05f), 0.35f),
                    SoundSynth.Noise(0.08f, Envelope.Pluck(0.03f), 0.12f, 300, 3000, seed: 100 + b))));
                parts.Add((at + 2 * eighth, SoundSynth.Noise(0.05f, Envelope.Pluck(0.015f), 0.07f, 3000, 11000, seed: 110 + b)));
            }
        }
        // The tune, in eighths: (start eighth, MIDI note, length in eighths) over 16 bars of six eighths.
        (int At, int Note, int Len)[] tune =
        [
            (0, 74, 2), (2, 76, 1), (3, 77, 2), (5, 76, 1), (6, 74, 2), (8, 72, 1), (9, 69, 3),
            (12, 72, 2), (14, 74, 1), (15, 76, 2), (17, 72, 1), (18, 74, 3), (21, 69, 3),
            (24, 74, 2), (26, 76, 1), (27, 77, 2), (29, 79, 1), (30, 81, 2), (32, 79, 1), (33, 77, 3),
            (36, 76, 2), (38, 77, 1), (39, 76, 2), (41, 72, 1), (42, 74, 6),
            (48, 81, 2), (50, 79, 1), (51, 77, 2), (53, 76, 1), (54, 77, 2), (56, 79, 1), (57, 81, 3),
            (60, 79, 2), (62, 77, 1), (63, 76, 2), (65, 72, 1), (66, 72, 3), (69, 76, 3),
            (72, 77, 2), (74, 76, 1), (75, 74, 2), (77, 72, 1), (78, 69, 2), (80, 72, 1), (81, 74, 3),
            (84, 76, 2), (86, 74, 1), (87, 73, 2), (89, 76, 1), (90, 74, 6),
        ];
        foreach (var (at, note, len) in tune)
            parts.Add((at * eighth, Recorder(SoundSynth.Note(note), len * eighth)));
        return GameSounds.Loop(parts, length);
    }

    private static float[] Lute(float hz, float seconds, float level) =>
        SoundSynth.Struck(hz, seconds + 0.2f, (1f, level, 0.22f), (2f, level * 0.45f, 0.12f), (3f, level * 0.25f, 0.07f), (4.02f, level * 0.12f, 0.04f));

    private static float[] Recorder(float hz, float seconds)
    {
        var env = new Envelope(0.025f, 0.05f, 0.85f, Math.Min(0.06f, seconds * 0.3f));
        var tone = SoundSynth.Tone(hz, hz, seconds * 0.95f, Waveform.Triangle, env, 0.32f, vibratoHz: 5f, vibratoDepth: 0.004f);
        var over = SoundSynth.Tone(hz * 2, hz * 2, seconds * 0.95f, Waveform.Sine, env, 0.05f);
        var air = SoundSynth.Noise(seconds * 0.95f, env, 0.015f, 2000, 8000, seed: (int)hz);
        return SoundSynth.Mix(tone, over, air);
    }
}
