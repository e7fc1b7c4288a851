namespace Zindle.Platform.Physics;

/// <summary>
/// A trigger overlap went on through a fixed step. Called after the fixed step on components of the collider's node and of its rigid body's
/// node; never for a disabled collider.
/// </summary>
public interface ITriggerStay2D
{
    void OnTriggerStay2D(Collider2D other);
}
