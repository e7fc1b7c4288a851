namespace Zindle.Platform.Physics;

/// <summary>
/// A solid contact with another collider began. Called after the fixed step on components of the collider's node and of its rigid body's
/// node; never for a disabled collider.
/// </summary>
public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(Collision2D collision);
}
