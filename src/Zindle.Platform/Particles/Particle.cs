using System.Numerics;

namespace Zindle.Platform.Particles;

/// <summary>One live particle; kept in a flat array so that emitting and ageing never allocate.</summary>
internal struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;

    /// <summary>Degrees per second.</summary>
    public float AngularVelocity;

    public float SwayPhase;

    /// <summary>Turn about the particle's upright axis, in radians (a coin's flip).</summary>
    public float Spin;

    public float SpinSpeed;

    /// <summary>Index into the emitter's palette.</summary>
    public int Tint;
}
