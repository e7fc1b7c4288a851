using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Physics;

/// <summary>What a component learns about a solid contact: the other party, where, and how hard.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D own, Collider2D other, Vector2 point, Vector2 normal, Vector2 relativeVelocity)
    {
        OwnCollider = own;
        Collider = other;
        ContactPoint = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The receiving side's collider.</summary>
    public Collider2D OwnCollider { get; }

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other collider's node.</summary>
    public Node Node => Collider.Node;

    /// <summary>The other collider's node name ("Mole", "GroundLevel").</summary>
    public string Name => Collider.Node.Name;

    public string? Tag => Collider.Node.Tag;

    /// <summary>World point where the contact began.</summary>
    public Vector2 ContactPoint { get; }

    /// <summary>Unit normal at the contact, pointing from the other collider towards the receiving one.</summary>
    public Vector2 Normal { get; }

    /// <summary>The other body's velocity minus the receiving body's, when the contact began.</summary>
    public Vector2 RelativeVelocity { get; }

    public bool CompareTag(string tag) => Collider.Node.CompareTag(tag);
}
