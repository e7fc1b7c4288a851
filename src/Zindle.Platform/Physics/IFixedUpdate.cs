namespace Zindle.Platform.Physics;

/// <summary>A component that wants a call on every fixed physics step, just before the world steps.</summary>
public interface IFixedUpdate
{
    /// <param name="dt">The fixed step in seconds (0.02 by default).</param>
    void FixedUpdate(float dt);
}
