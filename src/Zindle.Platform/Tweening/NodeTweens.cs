using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Tweening;

/// <summary>Tweens of a node's transform. Each starts from where the node is when it is made.</summary>
public static class NodeTweens
{
    /// <summary>
    /// Moves along a Catmull-Rom path from the node's position through the waypoints, in world
    /// space (or local with <paramref name="local"/>), eased by distance. With
    /// <paramref name="repeatEnds"/> the path's end points are doubled as its outer control points
    /// (see <see cref="CatmullRomPath"/>). The path starts from where the node is when the tween is made.
    /// </summary>
    public static Tween MoveAlongPath(this Node node, IEnumerable<Vector3> waypoints, float duration, Ease ease = Ease.OutSine, bool local = false,
        bool repeatEnds = false)
    {
        var points = new List<Vector3> { local ? node.LocalPosition : node.Position };
        points.AddRange(waypoints);
        var path = new CatmullRomPath(points, repeatEnds);
        return Runner(node).Add(new Tween(duration, ease, t =>
        {
            var p = path.At(t);
            if (local) node.LocalPosition = p;
            else node.Position = p;
        }));
    }

    /// <summary>Scales the node to <paramref name="target"/> (local scale).</summary>
    public static Tween ScaleTo(this Node node, Vector2 target, float duration, Ease ease = Ease.OutSine)
    {
        var from = node.LocalScale;
        return Runner(node).Add(new Tween(duration, ease, t => node.LocalScale = Vector2.Lerp(from, target, t)));
    }

    /// <summary>Moves in a straight line to a world position.</summary>
    public static Tween MoveTo(this Node node, Vector3 target, float duration, Ease ease = Ease.OutSine)
    {
        var from = node.Position;
        return Runner(node).Add(new Tween(duration, ease, t => node.Position = Vector3.Lerp(from, target, t)));
    }

    /// <summary>Turns to a local rotation in degrees.</summary>
    public static Tween RotateTo(this Node node, float degrees, float duration, Ease ease = Ease.OutSine)
    {
        float from = node.LocalRotation;
        return Runner(node).Add(new Tween(duration, ease, t => node.LocalRotation = from + (degrees - from) * t));
    }

    /// <summary>Any value, by a setter called with the eased progress 0..1.</summary>
    public static Tween Animate(this Node node, float duration, Action<float> apply, Ease ease = Ease.OutSine) =>
        Runner(node).Add(new Tween(duration, ease, apply));

    /// <summary>Stops the node's tweens.</summary>
    public static void KillTweens(this Node node, bool complete = false) => node.GetComponent<TweenRunner>()?.KillAll(complete);

    private static TweenRunner Runner(Node node)
    {
        if (node.IsDestroyed) throw new InvalidOperationException($"The node '{node.Path}' is destroyed.");
        return node.GetComponent<TweenRunner>() ?? node.AddComponent<TweenRunner>();
    }
}
