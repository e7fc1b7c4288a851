namespace Zindle.Platform.Animation;

/// <summary>One property of one node (by path from the animator's node; "" is the node itself) over time.</summary>
public sealed record AnimationTrack(string Path, AnimatedProperty Property, AnimationCurve Curve);
