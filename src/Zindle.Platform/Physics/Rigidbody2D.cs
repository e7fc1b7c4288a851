using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Physics;

/// <summary>
/// Puts a node under the physics world. A dynamic body moves its node after each fixed step; moving
/// the node (or <see cref="MovePosition"/>) moves the body. Velocities are world units per second,
/// angular velocity degrees per second, counter-clockwise.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    private float mass = 1f;
    private float gravityScale = 1f;
    private Vector2 velocity;
    private float angularVelocity;
    private float drag;
    private float angularDrag = 0.05f;
    private bool simulated = true;
    private bool freezeRotation;

    public RigidbodyType2D BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (FollowingNode && value != RigidbodyType2D.Kinematic)
            {
                // A sweep to where the node carried it would overwrite a throw given now, then stop it dead:
                // the body goes to the node's pose at once instead.
                MoveTarget = null;
                MoveRotationTarget = null;
                FollowingNode = false;
                PoseDirty = true;
                World?.MarkDirty(this);
            }
            if (Body == null) return;
            Body.BodyType = ToAether(value);
            World!.ApplyMassNow(this);
        }
    }

    /// <summary>Mass in kilograms, independent of the colliders' sizes. Zero, negative or not a number is refused.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value,
                    $"A rigid body's mass must be a positive finite number (got {value}) on '{Node?.Path ?? "a new rigid body"}'.");
            if (mass == value) return;
            mass = value;
            if (Body != null) World!.ApplyMassNow(this);
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0 floats, 2.5 falls 2.5 times as fast).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The gravity scale must be finite.");
            gravityScale = value;
        }
    }

    public Vector2 Velocity
    {
        get => Body?.LinearVelocity.ToNumerics() ?? velocity;
        set
        {
            velocity = value;
            if (Body == null) return;
            Body.LinearVelocity = value.ToAether();
            if (value != Vector2.Zero) Body.Awake = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity * AetherMath.RadToDeg : angularVelocity;
        set
        {
            angularVelocity = value;
            if (Body == null) return;
            Body.AngularVelocity = value * AetherMath.DegToRad;
            if (value != 0) Body.Awake = true;
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => drag;
        set { drag = value; if (Body != null) Body.LinearDamping = value; }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = value; if (Body != null) Body.AngularDamping = value; }
    }

    /// <summary>Off: the body and its colliders leave the simulation (no contacts, no point hits) until turned on.</summary>
    public bool Simulated
    {
        get => simulated;
        set { simulated = value; if (Body != null) Body.Enabled = value; }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set { freezeRotation = value; if (Body != null) Body.FixedRotation = value; }
    }

    public RigidbodyInterpolation2D Interpolation { get; set; } = RigidbodyInterpolation2D.None;

    /// <summary>The body's world position as the solver has it (the node may show an interpolated pose).</summary>
    public Vector2 Position
    {
        get => Body?.Position.ToNumerics() ?? Node.Position2;
        set => Node.Position2 = value;
    }

    /// <summary>World rotation in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => Body != null ? Body.Rotation * AetherMath.RadToDeg : Node.Rotation;
        set => Node.Rotation = value;
    }

    public bool IsSleeping => Body is { Awake: false };

    public void WakeUp()
    {
        if (Body != null) Body.Awake = true;
    }

    /// <summary>Moves the body to the point over the next fixed step, pushing what lies in its way.</summary>
    public void MovePosition(Vector2 target) => MoveTarget = target;

    /// <summary>Turns the body to the angle (degrees) over the next fixed step.</summary>
    public void MoveRotation(float degrees) => MoveRotationTarget = degrees;

    /// <summary>A force acts over the next fixed step; an impulse changes the velocity at once by impulse / mass.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y)) throw new ArgumentException("A force must be finite.", nameof(force));
        if (mode == ForceMode2D.Force)
        {
            PendingForce += force;
            return;
        }
        World?.Sync();
        if (Body != null && !World!.IsBusy && bodyType == RigidbodyType2D.Dynamic) Body.ApplyLinearImpulse(force.ToAether());
        else PendingImpulse += force;
    }

    public void AddImpulse(Vector2 impulse) => AddForce(impulse, ForceMode2D.Impulse);

    /// <summary>Torque in newton-metres (force mode) or an angular impulse, counter-clockwise.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (mode == ForceMode2D.Force) PendingTorque += torque;
        else PendingAngularImpulse += torque;
    }

    internal PhysicsWorld2D? World { get; private set; }
    internal Body? Body { get; set; }
    internal Vector2 PendingForce { get; set; }
    internal float PendingTorque { get; set; }
    internal Vector2 PendingImpulse { get; set; }
    internal float PendingAngularImpulse { get; set; }
    internal Vector2? MoveTarget { get; set; }
    internal float? MoveRotationTarget { get; set; }
    internal bool PoseDirty { get; set; }

    /// <summary>The node moved this kinematic body; it sweeps to the node's pose at the next step.</summary>
    internal bool FollowingNode { get; set; }

    /// <summary>The last step's motion came from the node, so the node needs no write-back.</summary>
    internal bool NodeLed { get; set; }
    internal bool LeftWorldReported { get; set; }

    // Poses before and after the last fixed step, for interpolation; rotations in radians.
    internal Vector2 PreviousPosition, CurrentPosition;
    internal float PreviousAngle, CurrentAngle;

    /// <summary>Keeps the values a new solver body starts with.</summary>
    internal void RememberState(Body body)
    {
        velocity = body.LinearVelocity.ToNumerics();
        angularVelocity = body.AngularVelocity * AetherMath.RadToDeg;
    }

    internal Body CreateBody(World world)
    {
        var body = world.CreateBody(Node.Position2.ToAether(), Node.Rotation * AetherMath.DegToRad, ToAether(bodyType));
        body.Tag = this;
        body.LinearVelocity = velocity.ToAether();
        body.AngularVelocity = angularVelocity * AetherMath.DegToRad;
        body.LinearDamping = drag;
        body.AngularDamping = angularDrag;
        body.FixedRotation = freezeRotation;
        body.SleepingAllowed = true;
        body.Enabled = simulated;
        return body;
    }

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    protected internal override void OnEnable()
    {
        World ??= PhysicsWorld2D.Of(Scene);
        World.Register(this);
        Node.TransformChanged += OnNodeTransformChanged;
    }

    protected internal override void OnDisable()
    {
        Node.TransformChanged -= OnNodeTransformChanged;
        World?.MarkDirty(this);
    }

    protected internal override void OnDestroy() => World?.MarkDirty(this);

    private void OnNodeTransformChanged(Node _)
    {
        if (World is not { IsWritingTransforms: false } w) return;
        PoseDirty = true;
        w.MarkDirty(this);
    }
}
