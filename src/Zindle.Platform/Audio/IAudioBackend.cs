namespace Zindle.Platform.Audio;

/// <summary>Where sounds are played: the sound card, or nothing at all.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sounds are really heard.</summary>
    bool IsAudible { get; }

    float MasterVolume { set; }

    /// <summary>Starts the clip on a free voice and returns that voice, or -1 when none.</summary>
    int Play(AudioClip clip, float volume);

    void SetVolume(AudioClip clip, int voice, float volume);
    void Stop(AudioClip clip, int voice);
    bool IsPlaying(AudioClip clip, int voice);
}
