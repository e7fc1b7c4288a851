namespace Zindle.Platform.Physics;

/// <summary>How a rigid body takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or its node; pushes dynamic bodies, feels nothing.</summary>
    Kinematic,

    /// <summary>Never moves during the simulation.</summary>
    Static,
}
