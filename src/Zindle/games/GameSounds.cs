using Zindle.Platform.Audio;

namespace Zindle.Games;

/// <summary>
/// The game scenes' sounds: the engine's stock clips for the result and the timer, and the
/// quiz-show music loop, synthesised once per audio system.
/// </summary>
public static class GameSounds
{
    public const string Success = "jingle";
    public const string Fail = "buzzer";
    public const string TimerStart = "tick";
    public const string TimeUp = "gong";
    public const string Music = "game-show-loop";

    /// <summary>Beats per minute of the music loop; 16 beats make one loop.</summary>
    private const float Tempo = 112f;

    private static readonly Lock gate = new();
    // Music loops and prepared clips, by name, made once per process.
    private static readonly Dictionary<string, Task<float[]>> loops = [];

    /// <summary>
    /// Starts making the quiz-show music in the background (a few hundred milliseconds of work), so
    /// that the first game opens at once. Called at start-up; a game scene calls it too.
    /// </summary>
    public static void Prepare() => PrepareMusic(Music, MusicLoop);

    /// <summary>Starts making a game's own music loop in the background, once.</summary>
    public static void PrepareMusic(string name, Func<float[]> recipe)
    {
        lock (gate)
            if (!loops.ContainsKey(name)) loops[name] = Task.Run(recipe);
    }

    /// <summary>The quiz-show music once it is made, else null.</summary>
    public static AudioClip? MusicIfReady(AudioSystem? audio) => MusicIfReady(audio, Music, MusicLoop);

    /// <summary>A music loop once it is made, else null (and its making started).</summary>
    public static AudioClip? MusicIfReady(AudioSystem? audio, string name, Func<float[]> recipe)
    {
        if (audio == null) return null;
        if (audio.TryGet(name) is { } clip) return clip;
        PrepareMusic(name, recipe);
        Task<float[]> made;
        lock (gate) made = loops[name];
        return made.IsCompletedSuccessfully ? audio.Add(new AudioClip(name, made.Result)) : null;
    }

    /// <summary>
    /// Starts making a game's short clips in the background, once, so that its scene finds them made
    /// (a game's art preparation calls it).
    /// </summary>
    public static void PrepareClips(IEnumerable<(string Name, Func<float[]> Make)> recipes)
    {
        lock (gate)
            foreach (var (name, make) in recipes)
                if (!loops.ContainsKey(name)) loops[name] = Task.Run(make);
    }

    /// <summary>
    /// A clip made in the background by <see cref="PrepareMusic"/>, waiting for it if it is still being
    /// made (and starting it if it was never asked for), so the work is never done twice.
    /// </summary>
    public static AudioClip? Prepared(AudioSystem? audio, string name, Func<float[]> recipe)
    {
        if (audio == null) return null;
        if (audio.TryGet(name) is { } clip) return clip;
        PrepareMusic(name, recipe);
        Task<float[]> made;
        lock (gate) made = loops[name];
        return audio.Add(new AudioClip(name, made.Result));
    }

    /// <summary>A game's short clips, made in the background from now on (at once if asked for first), or taken as prepared.</summary>
    public static void AddClips(AudioSystem? audio, IEnumerable<(string Name, Func<float[]> Make)> recipes)
    {
        if (audio == null) return;
        bool added = false;
        foreach (var (name, make) in recipes)
        {
            if (audio.ClipNames.Contains(name)) continue;
            Task<float[]>? prepared;
            lock (gate) loops.TryGetValue(name, out prepared);
            audio.AddRecipe(name, prepared == null ? make : () => prepared.Result);
            added = true;
        }
        if (added) audio.WarmUp();
    }

    /// <summary>A stock clip, by name.</summary>
    public static AudioClip? Get(AudioSystem? audio, string name)
    {
        if (audio == null) return null;
        if (audio.TryGet(name) is { } clip) return clip;
        var stock = SoundRecipes.All().FirstOrDefault(c => c.Name == name);
        return stock == null ? null : audio.Add(stock);
    }

    /// <summary>A light, bouncy four-bar loop: walking bass, off-beat plucked chords and a soft shaker.</summary>
    public static float[] MusicLoop()
    {
        float beat = 60f / Tempo;
        float length = beat * 16;
        var parts = new List<(float At, float[] Part)> { (0f, new float[SoundSynth.Samples(length)]) };
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] roots = [48, 45, 41, 43];
        for (int bar = 0; bar < 4; bar++)
        {
            for (int b = 0; b < 4; b++)
            {
                float at = (bar * 4 + b) * beat;
                int bass = roots[bar] + (b % 2 == 1 ? 7 : 0);
                parts.Add((at, SoundSynth.Tone(SoundSynth.Note(bass), SoundSynth.Note(bass), beat * 0.9f, Waveform.Triangle,
                    new Envelope(0.005f, 0.15f, 0.5f, 0.05f), 0.55f)));
                // Off-beat chord stabs.
                foreach (int n in chords[bar])
                    parts.Add((at + beat / 2, SoundSynth.Struck(SoundSynth.Note(n + 12), beat * 0.45f, (1f, 0.22f, 0.12f), (2f, 0.06f, 0.06f))));
                parts.Add((at, SoundSynth.Noise(0.05f, Envelope.Pluck(0.02f), 0.08f, 5000, 12000, seed: 20 + b)));
                parts.Add((at + beat / 2, SoundSynth.Noise(0.04f, Envelope.Pluck(0.015f), 0.05f, 6000, 12000, seed: 30 + b)));
            }
        }
        // A little melody over the last bar leads back to the top.
        int[] tune = [72, 74, 76, 79];
        for (int i = 0; i < tune.Length; i++)
            parts.Add((12 * beat + i * beat, SoundSynth.Struck(SoundSynth.Note(tune[i]), beat * 0.8f, (1f, 0.3f, 0.2f), (3f, 0.05f, 0.1f))));
        return Loop(parts, length);
    }

    /// <summary>The parts mixed into a loop of <paramref name="length"/> seconds at music level.</summary>
    public static float[] Loop(IEnumerable<(float At, float[] Part)> parts, float length)
    {
        var mixed = SoundSynth.Sequence(parts.ToArray());
        // Tails past the loop end fold back onto its start so that the loop joins without a click.
        int n0 = SoundSynth.Samples(length);
        var loop = new float[n0];
        for (int i = 0; i < mixed.Length; i++) loop[i % n0] += mixed[i];
        return SoundSynth.Normalize(loop, 0.45f);
    }
}
