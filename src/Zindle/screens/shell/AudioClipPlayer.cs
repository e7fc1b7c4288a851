using Zindle.Platform.Audio;
using Zindle.Platform.Scenes;

namespace Zindle.Screens.Shell;

/// <summary>Plays the sound source of its own object when an animation event or a control asks.</summary>
public sealed class AudioClipPlayer : Component
{
    public void PlayAudioSource() => GetComponent<AudioSource>()?.Play();
}
