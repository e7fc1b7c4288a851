using Zindle.Platform.Scenes;

namespace Zindle.Platform.Audio;

/// <summary>
/// Plays sounds for its node: one clip that can loop, plus one-shots at their own volume. Stopping
/// the source, disabling it or destroying its node silences both.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioClip Clip, int Voice)> oneShots = [];
    private AudioSystem? audio;
    private int voice = -1;
    private bool wantsToPlay;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1; a change is heard at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (Clip != null && voice >= 0) audio?.Backend.SetVolume(Clip, voice, volume);
        }
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The clip is sounding (a looping clip counts until stopped).</summary>
    public bool IsPlaying => wantsToPlay && Clip != null && (Loop || (audio != null && voice >= 0 && audio.Backend.IsPlaying(Clip, voice)));

    protected internal override void Awake() => audio = Host.Services.TryGet<AudioSystem>();

    protected internal override void Start()
    {
        if (PlayOnStart) Play();
    }

    public void Play()
    {
        if (audio == null || Clip == null) return;
        if (voice >= 0) audio.Backend.Stop(Clip, voice);
        voice = audio.Backend.Play(Clip, volume);
        wantsToPlay = true;
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (audio == null) return;
        int v = audio.Backend.Play(clip, Math.Clamp(volume * volumeScale, 0, 1));
        if (v >= 0) oneShots.Add((clip, v));
    }

    public void Stop()
    {
        wantsToPlay = false;
        if (audio == null) return;
        if (Clip != null && voice >= 0) audio.Backend.Stop(Clip, voice);
        voice = -1;
        foreach (var (c, v) in oneShots) audio.Backend.Stop(c, v);
        oneShots.Clear();
    }

    protected internal override void Update(float dt)
    {
        if (audio == null) return;
        oneShots.RemoveAll(s => !audio.Backend.IsPlaying(s.Clip, s.Voice));
        if (wantsToPlay && Loop && Clip != null && (voice < 0 || !audio.Backend.IsPlaying(Clip, voice)))
            voice = audio.Backend.Play(Clip, volume);
        else if (wantsToPlay && !Loop && Clip != null && !audio.Backend.IsPlaying(Clip, voice))
            wantsToPlay = false;
    }

    protected internal override void OnDisable() => Stop();
}
