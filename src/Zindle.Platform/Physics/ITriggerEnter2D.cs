namespace Zindle.Platform.Physics;

/// <summary>
/// Another collider began to overlap a trigger (this one or the other). Called after the fixed step on components of the collider's node and of its rigid body's
/// node; never for a disabled collider.
/// </summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}
