namespace Zindle.Platform.Physics;

/// <summary>
/// A solid contact with another collider went on through a fixed step. Called after the fixed step on components of the collider's node and of its rigid body's
/// node; never for a disabled collider.
/// </summary>
public interface ICollisionStay2D
{
    void OnCollisionStay2D(Collision2D collision);
}
