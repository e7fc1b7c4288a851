/*
 * Plays clips on the sound card by keeping a small pool of raylib sounds for each clip. The first
 * Play of a clip converts its samples to 16-bit PCM, loads them and stores the pool in the clip's
 * Handle, where SetVolume, Stop and IsPlaying find it again. A voice number is an index into that
 * pool, so it has meaning only together with its clip. The backend also lists the pools it made,
 * so that Dispose can unload them before it closes the device.
 */
using Raylib_cs;

namespace Zindle.Platform.Audio;

/// <summary>
/// Sounds through raylib. Each clip keeps a few voices (sound aliases) so that one-shots may
/// overlap. Open it with <see cref="TryOpen"/>, which gives null when no device opens.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private const int VoicesPerClip = 4;
    private readonly List<Voices> all = [];

    private sealed class Voices(Sound[] sounds)
    {
        public Sound[] Sounds { get; } = sounds;
        /// <summary>
        /// Where the next search for a free voice starts: just after the voice used last.
        /// </summary>
        public int Next { get; set; }
    }

    /// <summary>
    /// Private, so an instance exists only once TryOpen has seen the device ready.
    /// </summary>
    private RaylibAudioBackend() { }

    public static RaylibAudioBackend? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
        return null;
    }

    public bool IsAudible => true;

    public float MasterVolume { set => Raylib.SetMasterVolume(Math.Clamp(value, 0, 1)); }

    public int Play(AudioClip clip, float volume)
    {
        var v = VoicesOf(clip);
        if (v == null) return -1;
        // A free voice, else the oldest one is cut.
        int voice = -1;
        // The search starts at Next and wraps: with Next at 2 it tries 2, 3, 0, 1. If all are
        // busy, voice 2 is restarted and Next becomes 3.
        for (int i = 0; i < v.Sounds.Length; i++)
        {
            int k = (v.Next + i) % v.Sounds.Length;
            if (!Raylib.IsSoundPlaying(v.Sounds[k])) { voice = k; break; }
        }
        if (voice < 0) voice = v.Next;
        v.Next = (voice + 1) % v.Sounds.Length;
        Raylib.SetSoundVolume(v.Sounds[voice], Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(v.Sounds[voice]);
        return voice;
    }

    public void SetVolume(AudioClip clip, int voice, float volume)
    {
        // A voice of -1, or a clip that has no pool yet, is ignored.
        if (clip.Handle is Voices v && voice >= 0 && voice < v.Sounds.Length)
            Raylib.SetSoundVolume(v.Sounds[voice], Math.Clamp(volume, 0, 1));
    }

    public void Stop(AudioClip clip, int voice)
    {
        if (clip.Handle is Voices v && voice >= 0 && voice < v.Sounds.Length) Raylib.StopSound(v.Sounds[voice]);
    }

    public bool IsPlaying(AudioClip clip, int voice) =>
        clip.Handle is Voices v && voice >= 0 && voice < v.Sounds.Length && Raylib.IsSoundPlaying(v.Sounds[voice]);

    private Voices? VoicesOf(AudioClip clip)
    {
        if (clip.Handle is Voices existing) return existing;
        if (clip.Samples.Length == 0) return null;
        var pcm = new short[clip.Samples.Length];
        // Clamped first because a sample beyond 1 would not fit a short; 1 becomes 32767 and -1
        // becomes -32767.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        Sound first;
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            first = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = first;
        for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(first);
        var v = new Voices(sounds);
        clip.Handle = v;
        all.Add(v);
        return v;
    }

    public void Dispose()
    {
        foreach (var v in all)
        {
            // Aliases go first because they share the sample data that sounds[0] owns.
            for (int i = 1; i < v.Sounds.Length; i++) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        all.Clear();
        Raylib.CloseAudioDevice();
    }
}
