using Zindle.Platform.Audio;

namespace Zindle.Games.Claw;

/// <summary>
/// The claw machine's sounds, made in code: the carriage's motor whine, the winch, the claws'
/// clank, a lever's ratchet and spring, the hatch flap, a plush toy landing, and an arcade tune.
/// </summary>
public static class ClawSounds
{
    public const string Motor = "claw-motor";
    public const string Winch = "claw-winch";
    public const string Clank = "claw-clank";
    public const string LeverPull = "lever-pull";
    public const string HatchFlap = "hatch-flap";
    public const string ToyBounce = "toy-bounce";
    public const string Music = "claw-arcade";

    /// <summary>Beats per minute of the tune; 32 beats make one loop.</summary>
    private const float Tempo = 126f;

    public static IEnumerable<(string Name, Func<float[]> Make)> Clips =>
        [(Motor, MotorWhine), (Winch, WinchWhirr), (Clank, ClawsClank), (LeverPull, Lever), (HatchFlap, Flap), (ToyBounce, Bounce)];

    /// <summary>The carriage running along its rail: a low electric hum, a rising whine and the tick of its gears.</summary>
    public static float[] MotorWhine()
    {
        const float length = 1.5f;
        var body = new Envelope(0.12f, 0.25f, 0.75f, 0.3f);
        var hum = SoundSynth.Tone(68, 94, length, Waveform.Saw, body, 0.45f, vibratoHz: 24, vibratoDepth: 0.025f);
        var whine = SoundSynth.Tone(640, 1020, length, Waveform.Triangle, new Envelope(0.25f, 0.3f, 0.6f, 0.35f), 0.2f, vibratoHz: 6, vibratoDepth: 0.012f);
        var hiss = SoundSynth.Noise(length, body, 0.12f, 1200, 4200, seed: 71);
        var parts = new List<(float, float[])> { (0, hum), (0, whine), (0, hiss) };
        for (float t = 0.1f; t < length - 0.25f; t += 0.055f)
            parts.Add((t, SoundSynth.Noise(0.012f, Envelope.Pluck(0.004f), 0.16f, 2500, 8000, seed: 72)));
        return SoundSynth.Normalize(SoundSynth.Sequence([.. parts]), 0.55f);
    }

    /// <summary>The cable winding down or up: a buzzing winch and its ratchet.</summary>
    public static float[] WinchWhirr()
    {
        const float length = 1.2f;
        var body = new Envelope(0.08f, 0.2f, 0.7f, 0.25f);
        var buzz = SoundSynth.Tone(150, 205, length, Waveform.Square, body, 0.22f, vibratoHz: 31, vibratoDepth: 0.04f);
        var low = SoundSynth.Tone(75, 102, length, Waveform.Sine, body, 0.5f);
        var parts = new List<(float, float[])> { (0, buzz), (0, low) };
        for (float t = 0.06f; t < length - 0.2f; t += 0.034f)
            parts.Add((t, SoundSynth.Noise(0.01f, Envelope.Pluck(0.003f), 0.2f, 1800, 6000, seed: 73)));
        return SoundSynth.Normalize(SoundSynth.Sequence([.. parts]), 0.5f);
    }

    /// <summary>The steel claws snapping shut or open: a click and a ringing metal clank.</summary>
    public static float[] ClawsClank()
    {
        var click = SoundSynth.Noise(0.03f, Envelope.Pluck(0.007f), 0.9f, 2000, 9000, seed: 74);
        var ring = SoundSynth.Struck(262, 0.6f, (1f, 0.55f, 0.12f), (2.71f, 0.4f, 0.07f), (4.93f, 0.25f, 0.04f), (7.3f, 0.14f, 0.025f));
        var thud = SoundSynth.Tone(140, 60, 0.12f, Waveform.Sine, Envelope.Pluck(0.04f), 0.5f);
        return SoundSynth.Normalize(SoundSynth.Drive(SoundSynth.Sequence((0, click), (0.002f, ring), (0, thud)), 1.3f), 0.7f);
    }

    /// <summary>A lever pulled down: the ratchet clicks, a thunk at the bottom and the spring sending it back.</summary>
    public static float[] Lever()
    {
        var parts = new List<(float, float[])>();
        for (int i = 0; i < 3; i++)
            parts.Add((i * 0.03f, SoundSynth.Noise(0.014f, Envelope.Pluck(0.004f), 0.5f, 1500, 7000, seed: 75 + i)));
        parts.Add((0.085f, SoundSynth.Tone(190, 85, 0.12f, Waveform.Sine, Envelope.Pluck(0.035f), 0.9f)));
        parts.Add((0.085f, SoundSynth.Struck(700, 0.15f, (1f, 0.25f, 0.03f), (2.4f, 0.15f, 0.02f))));
        parts.Add((0.13f, SoundSynth.Tone(430, 290, 0.5f, Waveform.Triangle, Envelope.Pluck(0.17f), 0.45f, vibratoHz: 15, vibratoDepth: 0.13f)));
        return SoundSynth.Normalize(SoundSynth.Sequence([.. parts]), 0.7f);
    }

    /// <summary>The plastic hatch flap slapped open, rattling as it settles.</summary>
    public static float[] Flap()
    {
        var slap = SoundSynth.Noise(0.09f, Envelope.Pluck(0.02f), 1f, 180, 2600, seed: 78);
        var knock = SoundSynth.Struck(470, 0.25f, (1f, 0.5f, 0.045f), (2.3f, 0.3f, 0.02f));
        var parts = new List<(float, float[])> { (0, slap), (0, knock) };
        float level = 0.45f;
        foreach (float at in new[] { 0.07f, 0.12f, 0.16f, 0.19f })
        {
            parts.Add((at, SoundSynth.Struck(520, 0.08f, (1f, level, 0.02f), (2.1f, level / 2, 0.012f))));
            level *= 0.6f;
        }
        return SoundSynth.Normalize(SoundSynth.Sequence([.. parts]), 0.7f);
    }

    /// <summary>A plush toy landing: a soft, deep thump.</summary>
    public static float[] Bounce()
    {
        var thump = SoundSynth.Tone(150, 62, 0.18f, Waveform.Sine, Envelope.Pluck(0.05f), 1f);
        var fluff = SoundSynth.Noise(0.07f, Envelope.Pluck(0.02f), 0.3f, 150, 1100, seed: 79);
        return SoundSynth.Normalize(SoundSynth.Mix(thump, fluff), 0.8f);
    }

    /// <summary>An eight-bar arcade tune in A minor to C: a bouncing square bass, arpeggios, a square lead, kick and hats.</summary>
    public static float[] MusicLoop()
    {
        float beat = 60f / Tempo;
        float length = beat * 32;
        var parts = new List<(float At, float[] Part)> { (0f, new float[SoundSynth.Samples(length)]) };
        // Am, F, C, G, Am, F, G, C
        int[][] chords = [[69, 72, 76], [65, 69, 72], [67, 72, 76], [67, 71, 74], [69, 72, 76], [65, 69, 72], [67, 71, 74], [64, 67, 72]];
        int[] roots = [45, 41, 48, 43, 45, 41, 43, 48];
        for (int bar = 0; bar < 8; bar++)
        {
            for (int half = 0; half < 8; half++)
            {
                float at = (bar * 4 + half * 0.5f) * beat;
                int bass = roots[bar] + (half % 2 == 1 ? 12 : 0);
                parts.Add((at, SoundSynth.Tone(SoundSynth.Note(bass), SoundSynth.Note(bass), beat * 0.45f, Waveform.Square,
                    new Envelope(0.003f, 0.08f, 0.4f, 0.04f), 0.16f)));
                int arp = chords[bar][half % 3] + 12;
                parts.Add((at + beat * 0.25f, SoundSynth.Tone(SoundSynth.Note(arp), SoundSynth.Note(arp), beat * 0.2f, Waveform.Triangle,
                    Envelope.Pluck(0.06f), 0.22f)));
                parts.Add((at, SoundSynth.Noise(0.03f, Envelope.Pluck(0.01f), half % 2 == 1 ? 0.07f : 0.04f, 7000, 14000, seed: 80 + half)));
            }
            for (int b = 0; b < 4; b += 2)
                parts.Add(((bar * 4 + b) * beat, SoundSynth.Tone(150, 45, 0.16f, Waveform.Sine, Envelope.Pluck(0.05f), 0.6f)));
            parts.Add(((bar * 4 + 1) * beat, SoundSynth.Noise(0.09f, Envelope.Pluck(0.035f), 0.16f, 900, 6000, seed: 90)));
            parts.Add(((bar * 4 + 3) * beat, SoundSynth.Noise(0.09f, Envelope.Pluck(0.035f), 0.16f, 900, 6000, seed: 91)));
        }
        // The lead: a hopping phrase answered by a climbing one, home on C in the last bar.
        (float Beat, int Note, float Len)[] tune =
        [
            (0, 81, 0.5f), (0.5f, 84, 0.5f), (1, 81, 0.5f), (1.5f, 79, 0.5f), (2, 76, 1), (3, 79, 1),
            (4, 77, 0.5f), (4.5f, 81, 0.5f), (5, 77, 0.5f), (5.5f, 76, 0.5f), (6, 72, 2),
            (8, 76, 0.5f), (8.5f, 79, 0.5f), (9, 84, 1), (10, 83, 0.5f), (10.5f, 81, 0.5f), (11, 79, 1),
            (12, 74, 0.5f), (12.5f, 76, 0.5f), (13, 79, 1), (14, 83, 2),
            (16, 84, 0.5f), (16.5f, 83, 0.5f), (17, 81, 0.5f), (17.5f, 79, 0.5f), (18, 81, 1), (19, 84, 1),
            (20, 81, 0.5f), (20.5f, 77, 0.5f), (21, 81, 1), (22, 84, 1), (23, 86, 1),
            (24, 83, 0.5f), (24.5f, 86, 0.5f), (25, 83, 0.5f), (25.5f, 79, 0.5f), (26, 74, 1), (27, 79, 1),
            (28, 76, 0.5f), (28.5f, 79, 0.5f), (29, 84, 1.5f), (30.5f, 88, 1.5f),
        ];
        foreach (var (at, note, len) in tune)
            parts.Add((at * beat, SoundSynth.Tone(SoundSynth.Note(note), SoundSynth.Note(note), beat * len * 0.92f, Waveform.Square,
                new Envelope(0.005f, 0.1f, 0.55f, 0.05f), 0.13f, vibratoHz: 5.5f, vibratoDepth: 0.006f)));
        return GameSounds.Loop(parts, length);
    }
}
