using Zindle.Platform.Scenes;

namespace Zindle.Platform.Physics.Gallery;

/// <summary>Turns its kinematic body at a steady rate on the fixed step, knocking balls about.</summary>
public sealed class SpinningPaddle : Component, IFixedUpdate
{
    private Rigidbody2D? body;
    private float angle;

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float Speed { get; set; } = 90;

    protected internal override void Start()
    {
        body = Node.RequireComponent<Rigidbody2D>();
        angle = body.Rotation;
    }

    public void FixedUpdate(float dt)
    {
        if (body == null) return;
        angle += Speed * dt;
        body.MoveRotation(angle);
    }
}
