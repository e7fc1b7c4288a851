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
    public string music = GameSounds.Music;
    public Func<float[]> recipe = GameSounds.MusicLoop;

    /// <summary>A looping source on the node, playing the quiz-show music or, for now, silence.</summary>
    public static AudioSource Attach(Node node, float volume) => Attach(node, volume, GameSounds.Music, GameSounds.MusicLoop);

    /// <summary>The same with a game's own music loop.</summary>
    public static AudioSource Attach(Node node, float volume, string music, Func<float[]> recipe)
    {
        var audio = node.Scene.Host.Services.TryGet<AudioSystem>();
        var source = node.AddComponent(new AudioSource { Clip = GameSounds.MusicIfReady(audio, music, recipe) ?? Silence, Loop = true, Volume = volume });
        if (source.Clip == Silence) node.AddComponent(new BackgroundMusic { source = source, music = music, recipe = recipe });
        return source;
    }

    protected override void Update(float dt)
    {
        if (source == null || GameSounds.MusicIfReady(Host.Services.TryGet<AudioSystem>(), music, recipe) is not { } loop) return;
        // A looping source that is playing picks the new clip up on its next update.
        source.Clip = loop;
        Enabled = false;
    }
}
