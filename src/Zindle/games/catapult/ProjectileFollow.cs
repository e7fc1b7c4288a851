using System.Numerics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>Moves the camera sideways with the projectile, between <see cref="farLeft"/> and <see cref="farRight"/>, while the projectile exists.</summary>
public sealed class ProjectileFollow : Component
{
    public Node? projectile;
    public Node? farLeft;
    public Node? farRight;

    protected override void Update(float dt)
    {
        if (projectile == null || projectile.IsDestroyed) return;
        float left = farLeft?.Position2.X ?? float.NegativeInfinity;
        float right = farRight?.Position2.X ?? float.PositiveInfinity;
        float x = Math.Clamp(projectile.Position2.X, left, MathF.Max(left, right));
        var at = Node.Position;
        Node.Position = new Vector3(x, at.Y, at.Z);
    }
}
