using Zindle.Platform.Audio;
using Zindle.Platform.Scenes;

namespace Zindle.Games;

/// <summary>
/// Gives the music source its loop as soon as the loop is made. Until then the source loops a
/// moment of silence, so that Play and Stop work the same before and after.
/// </summary>
public sealed class BackgroundMusic : Component
{
    private static readonly AudioClip Silence = new("silence", new float[SoundSynth.Samples(0.1f)]);

    public AudioSource? source;

    /// <summary>A looping source on the node, playing the music or, for now, silence.</summary>
    public static AudioSource Attach(Node node, float volume)
    {
        var audio = node.Scene.Host.Services.TryGet<AudioSystem>();
        var source = node.AddComponent(new AudioSource { Clip = GameSounds.MusicIfReady(audio) ?? Silence, Loop = true, Volume = volume });
        if (source.Clip == Silence) node.AddComponent(new BackgroundMusic { source = source });
        return source;
    }

    protected override void Update(float dt)
    {
        if (source == null || GameSounds.MusicIfReady(Host.Services.TryGet<AudioSystem>()) is not { } music) return;
        // A looping source that is playing picks the new clip up on its next update.
        source.Clip = music;
        Enabled = false;
    }
}
