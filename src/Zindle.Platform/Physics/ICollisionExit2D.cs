namespace Zindle.Platform.Physics;

/// <summary>
/// A solid contact with another collider ended. Called after the fixed step on components of the collider's node and of its rigid body's
/// node; never for a disabled collider.
/// </summary>
public interface ICollisionExit2D
{
    void OnCollisionExit2D(Collision2D collision);
}
