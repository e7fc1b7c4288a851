/*
 * Describes a circle by a local radius and the inherited offset, scaled by the node for outlines
 * and by the collider-to-body transform for the solver. Both paths use the larger axis scale, so
 * the circle stays round under uneven scaling.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Zindle.Platform.Physics;

public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    /// <summary>Radius in the node's local units; the larger axis of the node's scale applies.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A circle collider's radius must be a finite number, zero or more.");
            if (radius != value) { radius = value; ShapeChanged(); }
        }
    }

    /// <summary>World-space centre of the circle.</summary>
    public Vector2 WorldCenter => Node.TransformPoint(Offset);

    public float WorldRadius
    {
        get
        {
            var m = Node.LocalToWorld;
            return radius * MathF.Max(ScaleX(m), ScaleY(m));
        }
    }

    internal override Shape? CreateShape(Matrix3x2 toBody)
    {
        // Scales are row lengths, so mirroring cannot make the radius negative; 0.5 under a scale
        // of (2, 3) becomes 1.5.
        float r = radius * MathF.Max(ScaleX(toBody), ScaleY(toBody));
        if (r < 1e-4f) return null;
        return new CircleShape(r, 1f) { Position = Vector2.Transform(Offset, toBody).ToAether() };
    }

    /// <summary>
    /// Yields opposite corners of the enclosing square, not points on the circle; Bounds needs just
    /// their minimum and maximum.
    /// </summary>
    internal override IEnumerable<Vector2> WorldOutline()
    {
        var c = WorldCenter;
        float r = WorldRadius;
        yield return c - new Vector2(r, r);
        yield return c + new Vector2(r, r);
    }
}
