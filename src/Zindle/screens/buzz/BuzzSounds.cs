using Zindle.Platform.Audio;

namespace Zindle.Screens.Buzz;

/// <summary>
/// The buzz sessions' sounds, synthesised when first asked for: the host's right and wrong cues
/// and the three buzzers a phone can be. The buzzers are loud and unlike one another, so that a
/// room can tell two players apart.
/// </summary>
public static class BuzzSounds
{
    public const string Right = "buzz-right";
    public const string Wrong = "buzz-wrong";
    public const string Buzzer1 = "buzzer-klaxon";
    public const string Buzzer2 = "buzzer-horn";
    public const string Buzzer3 = "buzzer-bell";
    public const string BuzzedIn = "buzz-in";

    public static readonly IReadOnlyList<(string Name, Func<float[]> Make)> Recipes =
    [
        (Right, DingDing), (Wrong, UhOh), (Buzzer1, Klaxon), (Buzzer2, AirHorn), (Buzzer3, AlarmBell), (BuzzedIn, BaDing),
    ];

    /// <summary>The clip, added to the audio system the first time; null without audio (bare tests).</summary>
    public static AudioClip? Get(AudioSystem? audio, string name)
    {
        if (audio == null) return null;
        if (audio.TryGet(name) is { } clip) return clip;
        foreach (var (n, make) in Recipes)
            if (n == name) return audio.Add(new AudioClip(name, make()));
        return null;
    }

    /// <summary>A game-show "ding ding!": two bright bell strikes a fourth apart, with a sparkle on top.</summary>
    public static float[] DingDing()
    {
        float[] Bell(int note) => SoundSynth.Struck(SoundSynth.Note(note), 0.9f, (1f, 1f, 0.35f), (2.0f, 0.45f, 0.2f), (3.01f, 0.25f, 0.12f), (4.2f, 0.12f, 0.08f));
        var sparkle = SoundSynth.Noise(0.25f, Envelope.Pluck(0.08f), 0.12f, 6000, 14000, seed: 41);
        return SoundSynth.Normalize(SoundSynth.Sequence((0f, Bell(81)), (0.16f, Bell(86)), (0.16f, sparkle)), 0.85f);
    }

    /// <summary>A falling two-note "uh-oh" on a reedy square: wrong, but friendlier than the game's buzzer.</summary>
    public static float[] UhOh()
    {
        var env = new Envelope(0.01f, 0.04f, 0.8f, 0.06f);
        var uh = SoundSynth.Tone(SoundSynth.Note(55), SoundSynth.Note(55), 0.22f, Waveform.Square, env, 0.5f);
        var oh = SoundSynth.Tone(SoundSynth.Note(50), SoundSynth.Note(48), 0.45f, Waveform.Square, env, 0.5f, 6f, 0.01f);
        return SoundSynth.Normalize(SoundSynth.Band(SoundSynth.Sequence((0f, uh), (0.26f, oh)), 80, 3000), 0.8f);
    }

    /// <summary>The host's "buzzed in!" sting: a quick upward zip into a high double chime, short enough not to talk over the buzzer in the room.</summary>
    public static float[] BaDing()
    {
        var zip = SoundSynth.Tone(SoundSynth.Note(64), SoundSynth.Note(88), 0.11f, Waveform.Square, new Envelope(0.004f, 0.03f, 0.6f, 0.03f), 0.3f);
        float[] Chime(int note) => SoundSynth.Struck(SoundSynth.Note(note), 0.55f, (1f, 1f, 0.28f), (2.0f, 0.35f, 0.14f), (3.0f, 0.18f, 0.09f));
        return SoundSynth.Normalize(SoundSynth.Sequence((0f, SoundSynth.Band(zip, 200, 6000)), (0.09f, Chime(88)), (0.09f, Chime(95))), 0.85f);
    }

    /// <summary>The classic quiz buzzer: a fat, driven pair of detuned saws, held for most of a second.</summary>
    public static float[] Klaxon()
    {
        var env = new Envelope(0.005f, 0.05f, 0.9f, 0.08f);
        var a = SoundSynth.Tone(196, 190, 0.75f, Waveform.Saw, env, 0.5f);
        var b = SoundSynth.Tone(207.6f, 201, 0.75f, Waveform.Square, env, 0.35f);
        return SoundSynth.Normalize(SoundSynth.Band(SoundSynth.Drive(SoundSynth.Mix(a, b), 3f), 90, 5000), 0.95f);
    }

    /// <summary>A stadium air horn: a bright three-note chord that bends up into pitch.</summary>
    public static float[] AirHorn()
    {
        var env = new Envelope(0.02f, 0.1f, 0.85f, 0.12f);
        var parts = new[] { 62, 66, 69 }.Select(n => SoundSynth.Tone(SoundSynth.Note(n) * 0.94f, SoundSynth.Note(n), 0.8f, Waveform.Saw, env, 0.3f, 5f, 0.006f)).ToArray();
        return SoundSynth.Normalize(SoundSynth.Band(SoundSynth.Drive(SoundSynth.Mix(parts), 1.8f), 150, 6500), 0.95f);
    }

    /// <summary>A school alarm bell: a clapper striking a high bell twenty times a second.</summary>
    public static float[] AlarmBell()
    {
        var strikes = new List<(float, float[])>();
        for (int i = 0; i < 14; i++)
            strikes.Add((i * 0.05f, SoundSynth.Struck(1180, 0.25f, (1f, 1f, 0.12f), (2.32f, 0.5f, 0.08f), (3.9f, 0.25f, 0.05f))));
        return SoundSynth.Normalize(SoundSynth.Sequence([.. strikes]), 0.95f);
    }
}
