namespace Zindle.Platform.Physics;

/// <summary>How a moving body's node follows the body between fixed steps.</summary>
public enum RigidbodyInterpolation2D
{
    /// <summary>The node jumps to the body's pose after each fixed step.</summary>
    None,

    /// <summary>The node blends between the last two steps' poses by the time left over: smoother, up to one step behind.</summary>
    Interpolate,
}
