using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Screens.Questions;

/// <summary>
/// A chain of cubic Bézier segments sharing their end points. Points come out in the space of the
/// node's parent: the node's own position, rotation and scale are applied, so the curve can be
/// moved, turned and sized as a whole.
/// </summary>
public sealed class BezierSpline : Component
{
    public Vector3[] points = [new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)];
    public BezierControlPointMode[] modes = [BezierControlPointMode.Free, BezierControlPointMode.Free];
    public bool loop;

    public int CurveCount => (points.Length - 1) / 3;

    /// <summary>The point at <paramref name="t"/> in [0, 1] over the whole chain (clamped).</summary>
    public Vector3 GetPoint(float t)
    {
        int first;
        if (t >= 1f)
        {
            t = 1f;
            first = points.Length - 4;
        }
        else
        {
            t = Math.Clamp(t, 0f, 1f) * CurveCount;
            int segment = (int)t;
            t -= segment;
            first = segment * 3;
        }
        var local = Evaluate(points[first], points[first + 1], points[first + 2], points[first + 3], t);
        return Place(local);
    }

    public static Vector3 Evaluate(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * p1 + 3f * v * u * u * p2 + u * u * u * p3;
    }

    // The node's placement within its parent: scale, then turn, then move.
    private Vector3 Place(Vector3 p)
    {
        if (Node == null) return p;
        var scale = Node.LocalScale;
        float radians = Node.LocalRotation * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        float x = p.X * scale.X, y = p.Y * scale.Y;
        var at = Node.LocalPosition;
        return new Vector3(x * cos - y * sin + at.X, x * sin + y * cos + at.Y, p.Z + at.Z);
    }
}
