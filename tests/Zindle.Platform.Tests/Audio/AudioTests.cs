/*
 * Checks audio playback, the generated stock sounds and the volume envelope on a silent backend.
 * Build puts a RecordingBackend into an AudioSystem, so a test can drive an AudioSource, let the
 * TestHost run frames, and then read the source's state or the recorded volumes. The backend reads
 * the time from the host's clock, so a clip runs out only as the test lets time pass.
 */
using Zindle.Platform.Audio;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Tests.Audio;

public class AudioTests
{
    /// <summary>A silent backend that also remembers what it was asked to play.</summary>
    private sealed class RecordingBackend(Func<double> time) : IAudioBackend
    {
        private readonly SilentAudioBackend inner = new(time);
        public List<(string Clip, float Volume)> Played { get; } = [];
        /// <summary>
        /// Starts at -1, a value no test sets, so a master volume that was never forwarded can't
        /// pass for a real one.
        /// </summary>
        public float Master { get; private set; } = -1;
        public bool IsAudible => false;
        public float MasterVolume { set => Master = value; }

        public int Play(AudioClip clip, float volume)
        {
            Played.Add((clip.Name, volume));
            return inner.Play(clip, volume);
        }

        /// <summary>
        /// Goes into the same list under a changed name, so counting entries named "beep" counts
        /// starts and not volume changes.
        /// </summary>
        public void SetVolume(AudioClip clip, int voice, float volume) => Played.Add((clip.Name + " volume", volume));
        public void Stop(AudioClip clip, int voice) => inner.Stop(clip, voice);
        public bool IsPlaying(AudioClip clip, int voice) => inner.IsPlaying(clip, voice);
        public void Dispose() { }
    }

    private static (TestHost, AudioSource, RecordingBackend, AudioSystem) Build()
    {
        AudioSource source = null!;
        var t = new TestHost(s => source = s.CreateNode("Speaker").AddComponent<AudioSource>());
        var backend = new RecordingBackend(() => t.Clock.RealTime);
        var audio = t.Host.Services.Add(new AudioSystem(backend));
        // The source looked for the service when it woke, so this one is built after it.
        source = t.Host.Active.CreateNode("Speaker2").AddComponent<AudioSource>();
        // Half the sample rate in samples makes a clip of 0.5 s, which still plays after 0.4 s and
        // is over after 0.6 s.
        source.Clip = new AudioClip("beep", new float[SoundSynth.SampleRate / 2]);
        return (t, source, backend, audio);
    }

    [Fact]
    public void A_source_plays_its_clip_for_its_length_loops_and_stops()
    {
        var (t, source, backend, _) = Build();
        source.Volume = 0.5f;
        source.Play();
        Assert.True(source.IsPlaying);
        t.Run(0.4f);
        Assert.True(source.IsPlaying);
        t.Run(0.2f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Starts fall at about 0, 0.5 and 1.0 s of this run. The list also still holds the single
        // Play from above.
        t.Run(1.3f);
        Assert.True(source.IsPlaying);
        Assert.True(backend.Played.Count(p => p.Clip == "beep") >= 3, "restarted at each end");
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_play_at_their_volume_and_stop_with_the_source_and_its_node()
    {
        var (_, source, backend, audio) = Build();
        source.Volume = 0.8f;
        source.PlayOneShot(new AudioClip("coin", new float[100]), 0.5f);
        // The source's 0.8 times the shot's 0.5 gives 0.4. Halving a float is exact, so no
        // tolerance is needed.
        Assert.Equal(("coin", 0.4f), backend.Played[^1]);
        // A volume above 1 must be clamped before it reaches the backend.
        audio.MasterVolume = 3;
        Assert.Equal(1, backend.Master);
        audio.MasterVolume = 0.25f;
        Assert.Equal(0.25f, backend.Master);

        source.Loop = true;
        source.Play();
        source.Node.Destroy();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void The_stock_sounds_are_made_and_sound_like_something()
    {
        // ToDictionary throws on a repeated key, so this also demands that clip names are unique.
        var clips = SoundRecipes.All().ToDictionary(c => c.Name);
        Assert.Superset(new HashSet<string> { "buzzer", "bell", "thud", "whoosh", "coin", "cheer", "tick", "gong", "jingle" }, clips.Keys.ToHashSet());
        foreach (var clip in clips.Values)
        {
            Assert.True(clip.Length is > 0.02f and < 4f, $"{clip.Name} lasts {clip.Length} s");
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.True(peak is > 0.4f and <= 1f, $"{clip.Name} peaks at {peak}");
            // Max ranks NaN below every number, so a NaN sample would not show up in the peak and
            // needs its own check.
            Assert.DoesNotContain(clip.Samples, float.IsNaN);
            // It fades out instead of clicking off at the end.
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.05f, $"{clip.Name} ends at {clip.Samples[^1]}");
        }
        Assert.True(clips["gong"].Length > clips["tick"].Length * 20);
    }

    [Fact]
    public void An_unknown_sound_is_an_empty_clip()
    {
        var audio = new AudioSystem(new SilentAudioBackend(() => 0));
        Assert.Empty(audio.Get("nope").Samples);
        Assert.NotNull(audio.AddStandardClips().TryGet("bell"));
    }

    [Fact]
    public void The_envelope_rises_holds_and_releases()
    {
        // With a length of 1 the release takes up the last 0.2 s inside that length: at 0.9 it is
        // half done, so the held 0.5 has dropped to 0.25. At 0.05 the rise is halfway to 1.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, env.At(0.05f, 1), 3);
        Assert.Equal(1f, env.At(0.1f, 1), 3);
        Assert.Equal(0.5f, env.At(0.5f, 1), 3);
        Assert.Equal(0.25f, env.At(0.9f, 1), 3);
        Assert.Equal(0f, env.At(1.1f, 1));
        Assert.True(Envelope.Pluck(0.1f).At(0.3f, 1) < 0.06f);
    }
}
