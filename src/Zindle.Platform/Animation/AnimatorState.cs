namespace Zindle.Platform.Animation;

/// <summary>A named state of an animator, playing one clip (or none) at a speed.</summary>
public sealed class AnimatorState(string name, AnimationClip? clip)
{
    internal readonly List<AnimatorTransition> transitions = [];

    public string Name { get; } = name;
    public AnimationClip? Clip { get; set; } = clip;
    public float Speed { get; set; } = 1f;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>A clip-less state lasts this many seconds for its normalised time.</summary>
    public float EmptyLength { get; set; } = 1f;

    internal float Length => Clip is { Length: > 0 } c ? c.Length : EmptyLength;
}
