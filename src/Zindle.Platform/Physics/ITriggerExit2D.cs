namespace Zindle.Platform.Physics;

/// <summary>
/// A trigger overlap ended. Called after the fixed step on components of the collider's node and of its rigid body's
/// node; never for a disabled collider.
/// </summary>
public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}
