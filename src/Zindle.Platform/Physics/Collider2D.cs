using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Zindle.Platform.Graphics;
using Zindle.Platform.Scenes;

namespace Zindle.Platform.Physics;

/// <summary>
/// A 2D collision shape on a node. It belongs to the nearest <see cref="Rigidbody2D"/> on its node or an
/// ancestor; without one it is static. The node's scale applies to the shape.
/// </summary>
public abstract class Collider2D : Component
{
    private static int nextId;
    private Vector2 offset;
    private bool isTrigger;
    private float friction = 0.4f;
    private float bounciness;

    /// <summary>Identity for pair bookkeeping; stable for the collider's life.</summary>
    internal int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Shape centre in the node's local space.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { if (offset != value) { offset = value; ShapeChanged(); } }
    }

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; ShapeChanged(); } }
    }

    public float Friction
    {
        get => friction;
        set { if (friction != value) { friction = value; ShapeChanged(); } }
    }

    /// <summary>Restitution: 0 stops dead, 1 bounces back at full speed.</summary>
    public float Bounciness
    {
        get => bounciness;
        set { if (bounciness != value) { bounciness = value; ShapeChanged(); } }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            if (Node == null) return null;
            for (var n = Node; n != null; n = n.Parent)
                foreach (var c in n.Components)
                    if (c is Rigidbody2D rb && rb.IsActiveAndEnabled) return rb;
            return null;
        }
    }

    /// <summary>The shape's world-space bounding rectangle.</summary>
    public RectF Bounds
    {
        get
        {
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var p in WorldOutline())
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            return min.X > max.X ? new RectF(Node.Position2.X, Node.Position2.Y, 0, 0) : RectF.FromMinMax(min, max);
        }
    }

    /// <summary>True when the world point lies inside this enabled collider's shape.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        if (!IsActiveAndEnabled) return false;
        World?.Sync();
        if (Fixture == null) return false;
        var p = worldPoint.ToAether();
        return Fixture.TestPoint(ref p);
    }

    internal PhysicsWorld2D? World { get; private set; }
    internal Fixture? Fixture { get; set; }

    /// <summary>The collider's own static body when no rigid body carries it.</summary>
    internal Body? OwnBody { get; set; }

    internal int Version { get; private set; }
    internal int BuiltVersion { get; set; } = -1;
    internal Matrix3x2 BuiltMatrix { get; set; }

    /// <summary>The solver shape for a collider-to-body transform, or null when the shape is degenerate.</summary>
    internal abstract Shape? CreateShape(Matrix3x2 toBody);

    /// <summary>Points that outline the shape in world space (for bounds and the debug overlay).</summary>
    internal abstract IEnumerable<Vector2> WorldOutline();

    /// <summary>Call when a shape parameter changed, so the solver shape is rebuilt before the next step or query.</summary>
    protected void ShapeChanged()
    {
        Version++;
        World?.MarkDirty(this);
    }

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
        if (World is { IsWritingTransforms: false } w) w.MarkDirty(this);
    }

    internal static float ScaleX(in Matrix3x2 m) => MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
    internal static float ScaleY(in Matrix3x2 m) => MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
}
