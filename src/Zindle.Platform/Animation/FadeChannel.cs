namespace Zindle.Platform.Animation;

/// <summary>One node property under a cross-fade: either side's curve, or the value it had when the fade began.</summary>
internal sealed class FadeChannel(string path, AnimatedProperty property, float start)
{
    public string Path { get; } = path;
    public AnimatedProperty Property { get; } = property;
    public float Start { get; } = start;
    public AnimationCurve? From { get; set; }
    public AnimationCurve? To { get; set; }
}
