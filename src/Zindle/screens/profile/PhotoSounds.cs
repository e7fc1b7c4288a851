/*
 * Builds the photo screen's shutter sound from synthesised noise and tones and registers it with
 * the audio system under one clip name.
 */
using Zindle.Platform.Audio;

namespace Zindle.Screens.Profile;

/// <summary>The photo screen's shutter: a sharp click, the blades' rattle, and a softer click back.</summary>
public static class PhotoSounds
{
    /// <summary>
    /// The controller plays the clip by this name, so Add must have run before the first photo.
    /// </summary>
    public const string Shutter = "shutter";

    public static void Add(AudioSystem audio)
    {
        // The photo screen calls this on each start, so a clip registered earlier is kept.
        if (audio.ClipNames.Contains(Shutter)) return;
        audio.AddRecipe(Shutter, Make);
    }

    public static float[] Make() => SoundSynth.Normalize(SoundSynth.Sequence(
        (0f, SoundSynth.Mix(
            SoundSynth.Noise(0.035f, Envelope.Pluck(0.008f), 1f, lowCutHz: 2500),
            SoundSynth.Tone(2200, 1400, 0.02f, Waveform.Square, Envelope.Pluck(0.005f), 0.4f))),
        (0.025f, SoundSynth.Noise(0.05f, Envelope.Pluck(0.015f), 0.45f, lowCutHz: 1200, highCutHz: 6000)),
        (0.085f, SoundSynth.Mix(
            SoundSynth.Noise(0.03f, Envelope.Pluck(0.008f), 0.7f, lowCutHz: 1800),
            SoundSynth.Tone(1600, 1100, 0.02f, Waveform.Square, Envelope.Pluck(0.005f), 0.3f)))), 0.8f);
}
