/*
 * Keeps a box as a size centred on the inherited offset and works out its corners on demand.
 * LocalCorners feeds both WorldCorners, used for the outline and bounds, and CreateShape, used for
 * the solver, so both describe the same box. A new Size calls ShapeChanged, which marks the solver
 * shape for rebuilding.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Zindle.Platform.Physics;

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size = Vector2.One;

    /// <summary>Width and height in the node's local units.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            // Negating the comparison also rejects NaN, which fails every >= test. Zero is
            // accepted and leads to a null solver shape.
            if (!(value.X >= 0 && value.Y >= 0) || float.IsInfinity(value.X) || float.IsInfinity(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box collider's size must be finite and not negative.");
            if (size != value) { size = value; ShapeChanged(); }
        }
    }

    /// <summary>The four corners in world space, counter-clockwise from bottom-left in local terms.</summary>
    public Vector2[] WorldCorners()
    {
        var m = Node.LocalToWorld;
        var corners = LocalCorners();
        for (int i = 0; i < corners.Length; i++) corners[i] = Vector2.Transform(corners[i], m);
        return corners;
    }

    private Vector2[] LocalCorners()
    {
        var h = size / 2;
        return [Offset + new Vector2(-h.X, -h.Y), Offset + new Vector2(h.X, -h.Y), Offset + new Vector2(h.X, h.Y), Offset + new Vector2(-h.X, h.Y)];
    }

    internal override Shape? CreateShape(Matrix3x2 toBody)
    {
        var corners = LocalCorners();
        var vertices = new Vertices(4);
        foreach (var c in corners) vertices.Add(Vector2.Transform(c, toBody).ToAether());
        // Zero size or a flattening scale leaves almost no area, so no polygon is built: 0.0005 by
        // 0.001 gives 5e-7 and returns null.
        if (MathF.Abs(vertices.GetSignedArea()) < 1e-6f) return null;
        // A mirrored node turns the winding round; the solver needs counter-clockwise polygons.
        vertices.ForceCounterClockWise();
        return new PolygonShape(vertices, 1f);
    }

    internal override IEnumerable<Vector2> WorldOutline() => WorldCorners();
}
