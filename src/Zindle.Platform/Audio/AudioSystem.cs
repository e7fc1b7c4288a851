using Zindle.Platform.Diagnostics;

namespace Zindle.Platform.Audio;

/// <summary>The sound service: named clips, the master volume and the backend that plays them.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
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
        clips[clip.Name] = clip;
        return clip;
    }

    public AudioSystem AddStandardClips()
    {
        foreach (var c in SoundRecipes.All()) Add(c);
        return this;
    }

    public AudioClip? TryGet(string name) => clips.GetValueOrDefault(name);

    /// <summary>The clip, or an empty one (with one log line) when no clip has that name.</summary>
    public AudioClip Get(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        if (reported.Add(name)) Log.Error($"No sound is called '{name}'.");
        return new AudioClip(name, []);
    }

    /// <summary>Plays a clip once, not tied to any source.</summary>
    public void PlayOneShot(string name, float volume = 1f) => Backend.Play(Get(name), Math.Clamp(volume, 0, 1));

    public void Dispose() => Backend.Dispose();
}
