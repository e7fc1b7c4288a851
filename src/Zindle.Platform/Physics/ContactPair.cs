using System.Numerics;

namespace Zindle.Platform.Physics;

/// <summary>
/// Contact bookkeeping for two colliders. The solver may report several touching contacts for one pair
/// (a chain has one per segment) and may drop and re-create them when a shape is rebuilt; counting them
/// and deciding enter and exit only after a step keeps events to one per real change.
/// </summary>
internal sealed class ContactPair(Collider2D a, Collider2D b)
{
    /// <summary>The collider with the lower id.</summary>
    public Collider2D A { get; } = a;

    public Collider2D B { get; } = b;

    public int Touching;
    public bool Reported;
    public bool IsTrigger;
    public Vector2 Point;

    /// <summary>From A towards B.</summary>
    public Vector2 Normal;

    public Vector2 VelocityA;
    public Vector2 VelocityB;

    public static long KeyOf(Collider2D x, Collider2D y)
    {
        int lo = Math.Min(x.Id, y.Id), hi = Math.Max(x.Id, y.Id);
        return ((long)lo << 32) | (uint)hi;
    }
}
