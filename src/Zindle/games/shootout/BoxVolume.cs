using System.Numerics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Shootout;

/// <summary>An axis-aligned box in the world around its node, used to keep points inside it.</summary>
public sealed class BoxVolume : Component
{
    /// <summary>Width and height in world units.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>The box in world units.</summary>
    public RectF Bounds
    {
        get
        {
            var c = Node.Position2;
            return new RectF(c.X - size.X / 2, c.Y - size.Y / 2, size.X, size.Y);
        }
    }

    /// <summary>The point itself when it lies inside the box, else the nearest point of the box (z kept).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var b = Bounds;
        return new Vector3(Math.Clamp(point.X, b.X, b.X + b.Width), Math.Clamp(point.Y, b.Y, b.Y + b.Height), point.Z);
    }
}
