using Zindle.Platform.Physics;
using Zindle.Platform.Scenes;

namespace Zindle.Games.Catapult;

/// <summary>The play area: a projectile that leaves its trigger zone is removed (and the camera stops following).</summary>
public sealed class DestroyOutOfBounds : Component, ITriggerExit2D
{
    public Rigidbody2D? projectile;

    public void OnTriggerExit2D(Collider2D other)
    {
        if (projectile == null || projectile.IsDestroyed || other.AttachedRigidbody != projectile) return;
        projectile.Node.Destroy();
    }
}
