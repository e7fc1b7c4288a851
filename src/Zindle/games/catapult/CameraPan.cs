using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>Turns the camera from wherever it is to <see cref="to"/>'s x, easing in and out; the projectile follow stops for it.</summary>
public sealed class CameraPan : Component
{
    public Node? to;
    public ProjectileFollow? follow;
    public float duration = 1.4f;

    private double startedAt = double.NaN;
    private float fromX;

    public bool IsPanning => !double.IsNaN(startedAt);

    public void Pan()
    {
        if (to == null) return;
        if (follow != null) follow.Enabled = false;
        fromX = Node.Position2.X;
        startedAt = Clock.Time;
    }

    protected override void Update(float dt)
    {
        if (double.IsNaN(startedAt) || to == null) return;
        float t = Math.Clamp((float)(Clock.Time - startedAt) / duration, 0, 1);
        float eased = t * t * (3 - 2 * t);
        var at = Node.Position;
        Node.Position = new Vector3(fromX + (to.Position2.X - fromX) * eased, at.Y, at.Z);
        if (t >= 1) startedAt = double.NaN;
    }
}
