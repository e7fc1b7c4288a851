/*
 * Stands in for the sound device in tests: each clip goes to a silent backend that runs on the
 * given clock, while its name is logged under a lock so a test can ask what was played.
 */
using Zindle.Platform.Audio;

namespace Zindle.Tests.Games;

/// <summary>A silent sound device that keeps the names of the clips played, in order.</summary>
internal sealed class RecordingAudioBackend(Func<double> realTime) : IAudioBackend
{
    private readonly SilentAudioBackend silent = new(realTime);
    private readonly List<string> played = [];

    public IReadOnlyList<string> Played
    {
        get
        {
            // Copies the list under the lock that Play takes, so a caller can walk through the
            // result while later clips are added.
            lock (played) return played.ToList();
        }
    }

    public bool IsAudible => false;
    public float MasterVolume { set { } }

    public int Play(AudioClip clip, float volume)
    {
        lock (played) played.Add(clip.Name);
        return silent.Play(clip, volume);
    }

    public void SetVolume(AudioClip clip, int voice, float volume) { }
    public void Stop(AudioClip clip, int voice) => silent.Stop(clip, voice);
    public bool IsPlaying(AudioClip clip, int voice) => silent.IsPlaying(clip, voice);
    public void Dispose() => silent.Dispose();
}
