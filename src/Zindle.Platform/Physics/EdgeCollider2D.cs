using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Zindle.Platform.Physics;

/// <summary>An open polyline (a floor, a net); it has no inside, so point tests never hit it.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] points = [new(-0.5f, 0), new(0.5f, 0)];

    /// <summary>The polyline in the node's local units; at least two points.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count < 2) throw new ArgumentException("An edge collider needs at least two points.", nameof(value));
            foreach (var p in value)
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("An edge collider's points must be finite.", nameof(value));
            points = [.. value];
            ShapeChanged();
        }
    }

    public Vector2[] WorldPoints()
    {
        var m = Node.LocalToWorld;
        var result = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = Vector2.Transform(points[i] + Offset, m);
        return result;
    }

    internal override Shape? CreateShape(Matrix3x2 toBody)
    {
        var vertices = new Vertices(points.Length);
        foreach (var p in points)
        {
            var v = Vector2.Transform(p + Offset, toBody);
            // The solver refuses repeated points; drop them rather than fail.
            if (vertices.Count > 0 && Vector2.DistanceSquared(vertices[^1].ToNumerics(), v) < 1e-6f) continue;
            vertices.Add(v.ToAether());
        }
        if (vertices.Count < 2) return null;
        if (vertices.Count == 2) return new EdgeShape(vertices[0], vertices[1]);
        return new ChainShape(vertices, false);
    }

    internal override IEnumerable<Vector2> WorldOutline() => WorldPoints();
}
