using Zindle.Platform.Diagnostics;

namespace Zindle.Platform.Audio;

/// <summary>The sound service: named clips, the master volume and the backend that plays them.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Dictionary<string, Lazy<AudioClip>> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = [];
    private float masterVolume = 1f;

    public AudioSystem(IAudioBackend backend)
    {
        Backend = backend;
        Backend.MasterVolume = masterVolume;
    }

    public IAudioBackend Backend { get; }
    public bool IsAudible => Backend.IsAudible;

    /// <summary>0 (silent) to 1, applied to everything.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            Backend.MasterVolume = masterVolume;
        }
    }

    public IEnumerable<string> ClipNames => clips.Keys;

    public AudioClip Add(AudioClip clip)
    {
        clips[clip.Name] = new Lazy<AudioClip>(clip);
        return clip;
    }

    /// <summary>A clip made from a recipe when first asked for (or by <see cref="WarmUp"/>).</summary>
    public void AddRecipe(string name, Func<float[]> make) =>
        clips[name] = new Lazy<AudioClip>(() => new AudioClip(name, make()), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Adds the stock sounds and starts making them in the background, so start-up does not wait.</summary>
    public AudioSystem AddStandardClips()
    {
        foreach (var (name, make) in SoundRecipes.Recipes) AddRecipe(name, make);
        WarmUp();
        return this;
    }

    /// <summary>Makes every recipe's clip on a background thread; asking for one first makes it at once.</summary>
    public Task WarmUp()
    {
        var pending = clips.Values.Where(l => !l.IsValueCreated).ToArray();
        return Task.Run(() =>
        {
            foreach (var l in pending) _ = l.Value;
        });
    }

    public AudioClip? TryGet(string name) => clips.TryGetValue(name, out var c) ? c.Value : null;

    /// <summary>The clip, or an empty one (with one log line) when no clip has that name.</summary>
    public AudioClip Get(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c.Value;
        if (reported.Add(name)) Log.Error($"No sound is called '{name}'.");
        return new AudioClip(name, []);
    }

    /// <summary>Plays a clip once, not tied to any source.</summary>
    public void PlayOneShot(string name, float volume = 1f) => Backend.Play(Get(name), Math.Clamp(volume, 0, 1));

    public void Dispose() => Backend.Dispose();
}
