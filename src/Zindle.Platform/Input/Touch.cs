using System.Numerics;

namespace Zindle.Platform.Input;

/// <summary>One finger (or the mouse's left button) this frame, in window pixels with y down.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
