namespace Zindle.Platform.Animation;

/// <summary>A running blend from the state a timed transition left, which keeps playing underneath.</summary>
internal sealed class CrossFade(AnimatorState from, float fromTime, float duration)
{
    public AnimatorState From { get; } = from;
    public float FromTime { get; set; } = fromTime;
    public float Duration { get; } = duration;
    public float Elapsed { get; set; }
    public List<FadeChannel> Channels { get; } = [];
}
