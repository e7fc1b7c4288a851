/*
 * Imitates playback without a device by noting when each play would end on the supplied clock,
 * which IsPlaying then compares with the time now.
 */
namespace Zindle.Platform.Audio;

/// <summary>No sound device: plays nothing, and a voice counts as playing for the clip's length (real time).</summary>
public sealed class SilentAudioBackend(Func<double> realTime) : IAudioBackend
{
    private readonly Dictionary<(AudioClip, int), double> endsAt = [];
    private int nextVoice;

    public bool IsAudible => false;
    public float MasterVolume { set { } }

    public int Play(AudioClip clip, float volume)
    {
        // Numbers count up across all clips, so a replay of the same clip gets its own entry.
        int voice = nextVoice++;
        endsAt[(clip, voice)] = realTime() + clip.Length;
        return voice;
    }

    public void SetVolume(AudioClip clip, int voice, float volume) { }
    public void Stop(AudioClip clip, int voice) => endsAt.Remove((clip, voice));

    public bool IsPlaying(AudioClip clip, int voice)
    {
        if (!endsAt.TryGetValue((clip, voice), out var end)) return false;
        // A clip of 0.5 s started at 10 s counts as playing until just before 10.5; after that its
        // entry is dropped.
        if (realTime() < end) return true;
        endsAt.Remove((clip, voice));
        return false;
    }

    public void Dispose() => endsAt.Clear();
}
