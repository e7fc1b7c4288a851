namespace Zindle.Platform.Animation;

/// <summary>
/// At <see cref="Time"/> seconds into a clip, calls the public operation named
/// <see cref="Operation"/> on the components of the animator's node (with the argument, if any).
/// </summary>
public sealed record AnimationEvent(float Time, string Operation, object? Argument = null);
