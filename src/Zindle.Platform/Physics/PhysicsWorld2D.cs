/*
 * Keeps an Aether world in step with a scene's components. Components only mark themselves dirty;
 * Sync later turns the marks into solver bodies, fixtures and masses. BeforeUpdate saves up frame
 * time and runs FixedStep as often as it fits, then writes blended poses to the nodes. FixedStep
 * syncs, runs the fixed updates, steps the solver, records poses and dispatches events. Solver
 * callbacks merely update the pair table, which Dispatch turns into enter, stay and exit calls.
 * While stepping or dispatching is set, Sync does nothing, so the solver is not rebuilt underneath
 * its own step or the handlers.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Zindle.Platform.Diagnostics;
using Zindle.Platform.Scenes;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Zindle.Platform.Physics;

/// <summary>
/// The physics of one scene, on Aether.Physics2D. It steps at a fixed rate (50 Hz by default) before the
/// components' Update, with an accumulator over the frame time; after each step it moves the nodes of
/// moving bodies and delivers contact and trigger events. Bodies and colliders added or removed while a
/// step or its events run take effect when the step is over.
/// </summary>
public sealed class PhysicsWorld2D : ISceneSystem
{
    private readonly World world;
    private readonly List<Rigidbody2D> bodies = [];
    private readonly List<Collider2D> colliders = [];
    /// <summary>
    /// Marks waiting for Sync; as sets, they hold a component once however often it changes in
    /// between.
    /// </summary>
    private readonly HashSet<Rigidbody2D> dirtyBodies = [];
    private readonly HashSet<Collider2D> dirtyColliders = [];
    /// <summary>
    /// Bodies whose mass must be worked out again once their fixtures are in place.
    /// </summary>
    private readonly HashSet<Rigidbody2D> massDirty = [];
    private readonly HashSet<long> ignoredPairs = [];
    /// <summary>
    /// Keyed by collider pair. An entry is made when a contact begins and stays until Dispatch
    /// finds it no longer touching, so that an exit can still be sent.
    /// </summary>
    private readonly Dictionary<long, ContactPair> pairs = [];
    /// <summary>
    /// The scratch lists hold snapshots, so the live collections may change while a loop runs over
    /// the copy.
    /// </summary>
    private readonly List<ContactPair> pairScratch = [];
    private readonly List<Rigidbody2D> bodyScratch = [];
    private readonly List<Collider2D> colliderScratch = [];
    private readonly List<IFixedUpdate> fixedScratch = [];
    private readonly List<Component> targets = [];
    /// <summary>
    /// Seconds of frame time not yet simulated; a double, to keep rounding small over many
    /// additions.
    /// </summary>
    private double accumulator;
    private bool stepping;
    private bool dispatching;
    private float fixedDeltaTime = 0.02f;
    private float worldBound = 10_000f;

    private PhysicsWorld2D(Scene scene)
    {
        Scene = scene;
        // Gravity is applied here, per body, not by the solver (see FixedStep).
        world = new World(AVector2.Zero);
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        world.ContactManager.ContactFilter = ShouldContact;
    }

    /// <summary>The scene's physics world, created on first use.</summary>
    public static PhysicsWorld2D Of(Scene scene) =>
        scene.GetSystem<PhysicsWorld2D>() ?? scene.AddSystem(new PhysicsWorld2D(scene));

    public Scene Scene { get; }

    /// <summary>World units per second squared; (0, -9.81) by default.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Seconds per fixed step.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            // Written as a negated comparison so that NaN is refused too.
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            fixedDeltaTime = value;
        }
    }

    /// <summary>A slow frame runs at most this many steps; the rest of its time is dropped rather than piling up.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>A body beyond this distance from the origin on either axis is taken out of the simulation.</summary>
    public float WorldBound
    {
        get => worldBound;
        set
        {
            // NaN is refused here as well; infinity passes, and no finite position lies beyond it.
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "The world bound must be positive.");
            worldBound = value;
        }
    }

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Warnings such as a body leaving the world, also written to the debug log.</summary>
    public event Action<string>? Warning;

    public IReadOnlyList<Collider2D> Colliders => colliders;
    public IReadOnlyList<Rigidbody2D> Rigidbodies => bodies;

    /// <summary>Collider pairs touching after the last step.</summary>
    public int TouchingPairCount
    {
        get
        {
            int n = 0;
            foreach (var p in pairs.Values)
                if (p.Touching > 0) n++;
            return n;
        }
    }

    /// <summary>
    /// True just while WriteTransforms moves nodes, which lets the physics' own writes be told from
    /// a move made by other code.
    /// </summary>
    internal bool IsWritingTransforms { get; private set; }
    internal bool IsBusy => stepping || dispatching;

    void ISceneSystem.BeforeUpdate(float dt)
    {
        float h = fixedDeltaTime;
        // With frames of 1/60 s and a step of 0.02 s, the first frame runs no step; the second
        // reaches 0.0333, runs one and keeps 0.0133.
        accumulator += dt;
        int steps = 0;
        // The tolerance keeps float frame times (60 x 1/60 s) from losing a step to rounding.
        while (accumulator >= h - 1e-6)
        {
            // From an empty accumulator, a frame of 0.5 s at the default settings runs 8 steps, or
            // 0.16 s, and drops the other 0.34 s.
            if (steps == MaxStepsPerFrame)
            {
                accumulator = 0;
                break;
            }
            FixedStep();
            accumulator -= h;
            steps++;
        }
        // The tolerance can leave a tiny negative rest, which would put the blend factor below
        // zero.
        if (accumulator < 0) accumulator = 0;
        Sync();
        // The rest as a fraction of a step: 0.0133 of 0.02 places interpolated nodes two thirds of
        // the way from the previous pose to the current one.
        WriteTransforms((float)(accumulator / h), exact: false);
    }

    void ISceneSystem.OnSceneUnload()
    {
        world.Clear();
        bodies.Clear();
        colliders.Clear();
        dirtyBodies.Clear();
        dirtyColliders.Clear();
        massDirty.Clear();
        pairs.Clear();
    }

    /// <summary>Runs one fixed step now and moves the nodes to the bodies' poses (tests, benchmarks).</summary>
    public void Step()
    {
        if (IsBusy) throw new InvalidOperationException("The physics world cannot step from inside its own step or contact events.");
        FixedStep();
        Sync();
        // An exact write skips interpolation, so nodes land on the current pose and the factor has
        // no effect.
        WriteTransforms(1f, exact: true);
    }

    /// <summary>The top collider at a world point: highest sorting order, then nearest depth, then the newest.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        Collider2D? best = null;
        foreach (var c in Hits(point))
            if (best == null || IsAbove(c, best)) best = c;
        return best;
    }

    /// <summary>Every collider at a world point, top first.</summary>
    public List<Collider2D> OverlapPointAll(Vector2 point)
    {
        var list = Hits(point);
        // The equality test is needed because IsAbove is false for a collider against itself, and
        // a sort comparison must give 0 there.
        list.Sort((a, b) => a == b ? 0 : IsAbove(a, b) ? -1 : 1);
        return list;
    }

    /// <summary>Stops (or restores) contacts between two colliders; a touching pair separates at the next step.</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        // The key must come out the same for either order of the two colliders, as later lookups
        // do not keep this one.
        long key = ContactPair.KeyOf(a, b);
        bool changed = ignore ? ignoredPairs.Add(key) : ignoredPairs.Remove(key);
        if (!changed) return;
        // Re-creating the solver shapes makes the solver filter the pair again.
        a.BuiltVersion = -1;
        b.BuiltVersion = -1;
        MarkDirty(a);
        MarkDirty(b);
    }

    public bool GetIgnoreCollision(Collider2D a, Collider2D b) => ignoredPairs.Contains(ContactPair.KeyOf(a, b));

    internal void Register(Rigidbody2D rb)
    {
        // Registering again adds no second entry but still marks the body for a sync.
        if (!bodies.Contains(rb)) bodies.Add(rb);
        MarkDirty(rb);
    }

    internal void Register(Collider2D c)
    {
        if (!colliders.Contains(c)) colliders.Add(c);
        MarkDirty(c);
    }

    internal void MarkDirty(Rigidbody2D rb) => dirtyBodies.Add(rb);
    internal void MarkDirty(Collider2D c) => dirtyColliders.Add(c);

    /// <summary>Brings the solver up to date with the components and nodes; does nothing while a step or its events run.</summary>
    internal void Sync()
    {
        // Marks made meanwhile stay in their sets until the next Sync after the step or its
        // events.
        if (IsBusy) return;
        // Bodies come first, then colliders, then masses: a created or removed body marks its
        // colliders, and a rebuilt collider marks its body's mass, so one pass settles the whole
        // chain.
        if (dirtyBodies.Count > 0)
        {
            bodyScratch.Clear();
            bodyScratch.AddRange(dirtyBodies);
            // Emptied before the work starts, so a mark made during the loop is kept for a later
            // pass and not wiped.
            dirtyBodies.Clear();
            foreach (var rb in bodyScratch) SyncBody(rb);
        }
        if (dirtyColliders.Count > 0)
        {
            colliderScratch.Clear();
            colliderScratch.AddRange(dirtyColliders);
            dirtyColliders.Clear();
            foreach (var c in colliderScratch) SyncCollider(c);
        }
        if (massDirty.Count > 0)
        {
            foreach (var rb in massDirty) ApplyMassNow(rb);
            massDirty.Clear();
        }
    }

    /// <summary>
    /// Handles three changes: a body that is wanted but missing is created, one no longer wanted is
    /// removed, and one whose node was moved is swept or teleported.
    /// </summary>
    private void SyncBody(Rigidbody2D rb)
    {
        bool wanted = rb.IsActiveAndEnabled;
        if (wanted && rb.Body == null)
        {
            rb.Body = rb.CreateBody(world);
            ResetPose(rb);
            rb.PoseDirty = false;
            // Colliders below now belong to this body instead of their own static ones.
            foreach (var n in rb.Node.SelfAndDescendants())
                foreach (var c in n.Components)
                    if (c is Collider2D col) MarkDirty(col);
            massDirty.Add(rb);
        }
        else if (!wanted && rb.Body != null)
        {
            var body = rb.Body;
            // The state is saved while the solver body still exists, since the component loses it
            // just below.
            rb.RememberState(body);
            foreach (var c in colliders)
                if (c.Fixture?.Body == body)
                {
                    // The fixtures go away with the body. Forgetting them and marking the
                    // colliders makes the next stage of Sync build them again, on static bodies of
                    // their own if they are still active.
                    c.Fixture = null;
                    c.BuiltVersion = -1;
                    MarkDirty(c);
                }
            world.Remove(body);
            rb.Body = null;
        }
        else if (wanted && rb.PoseDirty)
        {
            var body = rb.Body!;
            var to = rb.Node.Position2;
            // The shortest turn: from 350 to 10 degrees it gives +20, not -340. Adding it to the
            // body's angle yields 370, so the angle runs on without a jump of a full turn.
            float turn = WrapRadians(rb.Node.Rotation * AetherMath.DegToRad - body.Rotation);
            if (rb.BodyType == RigidbodyType2D.Kinematic && body.Enabled && Vector2.Distance(body.Position.ToNumerics(), to) <= KinematicSweepLimit)
            {
                // A kinematic body led by its node (an animated drawer, a carriage) sweeps there over the
                // next step, so what it meets is pushed and carried rather than overlapped.
                rb.MoveTarget = to;
                // Kept in degrees, as FixedStep converts the target back. Null when there is no
                // turn, which leaves the angular velocity alone.
                rb.MoveRotationTarget = turn == 0 ? null : (body.Rotation + turn) * AetherMath.RadToDeg;
                rb.FollowingNode = true;
            }
            else
            {
                body.SetTransform(to.ToAether(), body.Rotation + turn);
                body.Awake = true;
                // Without this, interpolation would slide the node from the old place to the new
                // one.
                ResetPose(rb);
                // A sweep still pending from an earlier move would carry the body back there.
                if (rb.FollowingNode)
                {
                    rb.MoveTarget = null;
                    rb.MoveRotationTarget = null;
                    rb.FollowingNode = false;
                }
            }
        }
        rb.PoseDirty = false;
        // Reached after the solver body has been removed, so a destroyed component leaves nothing
        // behind in the list.
        if (rb.IsDestroyed) bodies.Remove(rb);
    }

    /// <summary>A node-led kinematic body that jumps further than this in one go is teleported instead of swept.</summary>
    private const float KinematicSweepLimit = 1f;

    /// <summary>
    /// Brings an angle into the range from -pi to pi; the remainder keeps the sign of its input, so
    /// both ends need a correction.
    /// </summary>
    private static float WrapRadians(float a)
    {
        a %= 2 * MathF.PI;
        if (a > MathF.PI) a -= 2 * MathF.PI;
        else if (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    /// <summary>
    /// Setting previous and current alike leaves nothing to interpolate between.
    /// </summary>
    private static void ResetPose(Rigidbody2D rb)
    {
        rb.CurrentPosition = rb.PreviousPosition = rb.Body!.Position.ToNumerics();
        rb.CurrentAngle = rb.PreviousAngle = rb.Body.Rotation;
    }

    /// <summary>
    /// Puts a collider's fixture on the right body: that of its rigid body if there is one in the
    /// solver, otherwise a static body owned by the collider. Does nothing when the existing
    /// fixture still matches.
    /// </summary>
    private void SyncCollider(Collider2D c)
    {
        if (c.IsDestroyed || !c.IsActiveAndEnabled)
        {
            RemoveFixture(c);
            if (c.OwnBody != null)
            {
                world.Remove(c.OwnBody);
                c.OwnBody = null;
            }
            c.BuiltVersion = -1;
            // A disabled collider stays listed so that it can come back; just a destroyed one is
            // dropped.
            if (c.IsDestroyed) colliders.Remove(c);
            return;
        }

        var rb = c.AttachedRigidbody;
        Body target;
        Node frame;
        // A disabled rigid body has no solver body, so its colliders take the static branch.
        if (rb?.Body != null)
        {
            if (c.OwnBody != null)
            {
                RemoveFixture(c);
                world.Remove(c.OwnBody);
                c.OwnBody = null;
            }
            target = rb.Body;
            frame = rb.Node;
        }
        else
        {
            // The fixture may still sit on a rigid body's solver body that the collider no longer
            // belongs to.
            if (c.Fixture != null && c.Fixture.Body != c.OwnBody) RemoveFixture(c);
            c.OwnBody ??= world.CreateBody(c.Node.Position2.ToAether(), 0, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
            c.OwnBody.SetTransform(c.Node.Position2.ToAether(), c.Node.Rotation * AetherMath.DegToRad);
            target = c.OwnBody;
            frame = c.Node;
        }

        // Row-vector order: collider space to world, then world to body space. The body frame has
        // no scale, so scale ends up in the shape. An unrotated node at (3, 0) with scale 2 under
        // a body at (1, 0) gives an offset of (2, 0) and a scale of 2.
        var toBody = c.Node.LocalToWorld * InverseFrame(frame);
        // Rebuilding a fixture ends its contacts, so an unchanged one is left in place. Setting
        // BuiltVersion to -1 elsewhere is how a rebuild is forced past this test.
        if (c.Fixture != null && c.Fixture.Body == target && c.BuiltVersion == c.Version && Close(toBody, c.BuiltMatrix)) return;

        RemoveFixture(c);
        var shape = c.CreateShape(toBody);
        if (shape != null)
        {
            var f = target.CreateFixture(shape);
            // The tag leads from a solver fixture back to its component; contact callbacks and
            // point queries ignore fixtures without it.
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            c.Fixture = f;
        }
        // Recorded even when no shape came out.
        c.BuiltVersion = c.Version;
        c.BuiltMatrix = toBody;
        if (rb != null) massDirty.Add(rb);
    }

    private void RemoveFixture(Collider2D c)
    {
        var f = c.Fixture;
        if (f == null) return;
        c.Fixture = null;
        // Read before the removal, which detaches the fixture from its body.
        var body = f.Body;
        if (body == null) return;
        body.Remove(f);
        // The static bodies made in SyncCollider carry no tag, so only rigid bodies get their mass
        // redone.
        if (body.Tag is Rigidbody2D owner) massDirty.Add(owner);
    }

    /// <summary>
    /// Uses rotation and position alone, matching a solver body, which knows no scale.
    /// </summary>
    private static Matrix3x2 InverseFrame(Node n)
    {
        var frame = Matrix3x2.CreateRotation(n.Rotation * AetherMath.DegToRad) * Matrix3x2.CreateTranslation(n.Position2);
        return Matrix3x2.Invert(frame, out var inv) ? inv : Matrix3x2.Identity;
    }

    private static bool Close(in Matrix3x2 a, in Matrix3x2 b)
    {
        // Child matrices are worked out anew as a body moves, and their rounding noise must not
        // count as a change of shape.
        const float e = 1e-5f;
        return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M21 - b.M21) < e
               && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e;
    }

    /// <summary>Sets the solver mass to the component's, keeping the colliders' shapes for the inertia.</summary>
    internal void ApplyMassNow(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null) return;
        if (rb.BodyType == RigidbodyType2D.Dynamic)
        {
            // A first pass at density 1 adds up the areas, and a second spreads the mass over
            // them. Areas of 1 and 3 with a mass of 2 give a density of 0.5, so the parts weigh
            // 0.5 and 1.5 and the inertia follows from their shapes.
            float area = 0;
            foreach (var f in body.FixtureList)
            {
                f.Shape.Density = 1f;
                area += f.Shape.MassData.Area;
            }
            if (area > 1e-9f)
            {
                float density = rb.Mass / area;
                foreach (var f in body.FixtureList) f.Shape.Density = density;
                body.ResetMassData();
            }
            else
            {
                body.ResetMassData();
                // With no area to spread it over, the mass is set directly.
                body.Mass = rb.Mass;
            }
        }
        // Saved impulses wait until the world is idle and the mass above is right, since the
        // change in speed depends on it. Bodies that are not dynamic lose theirs unused.
        if (IsBusy) return;
        if (rb.PendingImpulse != Vector2.Zero || rb.PendingAngularImpulse != 0)
        {
            if (rb.BodyType == RigidbodyType2D.Dynamic)
            {
                body.ApplyLinearImpulse(rb.PendingImpulse.ToAether());
                body.ApplyAngularImpulse(rb.PendingAngularImpulse);
            }
            rb.PendingImpulse = Vector2.Zero;
            rb.PendingAngularImpulse = 0;
        }
    }

    private void FixedStep()
    {
        float h = fixedDeltaTime;
        // The first Sync lets the fixed updates work on current bodies; the second brings in what
        // they changed before the solver runs.
        Sync();
        RunFixedUpdates(h);
        Sync();

        foreach (var rb in bodies)
        {
            var body = rb.Body;
            if (body == null || !body.Enabled) continue;
            if (rb.PendingImpulse != Vector2.Zero || rb.PendingAngularImpulse != 0) ApplyMassNow(rb);
            // Taken before the solver moves the body, as the start point for interpolation.
            rb.PreviousPosition = body.Position.ToNumerics();
            rb.PreviousAngle = body.Rotation;
            if (rb.MoveTarget is { } target)
            {
                // The speed that covers the distance in exactly one step: 0.1 units in 0.02 s
                // needs 5 units per second.
                body.LinearVelocity = ((target - rb.PreviousPosition) / h).ToAether();
                body.Awake = true;
            }
            if (rb.MoveRotationTarget is { } angle)
            {
                // The difference is not wrapped, so a target that keeps growing past 360 degrees
                // goes on turning the same way.
                body.AngularVelocity = (angle * AetherMath.DegToRad - body.Rotation) / h;
                body.Awake = true;
            }
            if (rb.BodyType != RigidbodyType2D.Dynamic) continue;
            if (rb.PendingForce != Vector2.Zero) body.ApplyForce(rb.PendingForce.ToAether());
            if (rb.PendingTorque != 0) body.ApplyTorque(rb.PendingTorque);
            GravityKick(rb, body, h);
        }

        stepping = true;
        try
        {
            world.Step(h);
        }
        finally
        {
            // Cleared even when the solver throws; otherwise Sync would do nothing from then on.
            stepping = false;
        }
        StepCount++;

        foreach (var rb in bodies)
        {
            var body = rb.Body;
            // Forces last for one step and are cleared even for a component without a solver body.
            rb.PendingForce = Vector2.Zero;
            rb.PendingTorque = 0;
            // Remembers for WriteTransforms that the node led this step, and frees FollowingNode
            // for moves made from here on.
            rb.NodeLed = rb.FollowingNode;
            rb.FollowingNode = false;
            if (body == null || !body.Enabled)
            {
                rb.MoveTarget = null;
                rb.MoveRotationTarget = null;
                continue;
            }
            if (rb.MoveTarget != null)
            {
                // MovePosition moves the body without leaving it a velocity.
                body.LinearVelocity = AVector2.Zero;
                rb.MoveTarget = null;
            }
            if (rb.MoveRotationTarget != null)
            {
                // Like the linear case, the speed was only a means of reaching the target; left in
                // place, it would keep the body turning.
                body.AngularVelocity = 0;
                rb.MoveRotationTarget = null;
            }
            if (rb.BodyType == RigidbodyType2D.Dynamic) GravityKick(rb, body, h);
            rb.CurrentPosition = body.Position.ToNumerics();
            rb.CurrentAngle = body.Rotation;
            CheckBound(rb);
        }

        // Events go out after the poses are recorded, and the Sync that follows applies what the
        // handlers changed.
        Dispatch();
        Sync();
    }

    /// <summary>
    /// Half of a step's gravity before the solver moves the body and half after (kick, drift, kick):
    /// constant acceleration then comes out exact, where the solver's own integration would run a whole
    /// step ahead (2% long after a second at 50 Hz). It also gives each body its own gravity scale.
    /// </summary>
    private void GravityKick(Rigidbody2D rb, Body body, float h)
    {
        // A sleeping body is skipped, so gravity neither wakes it nor builds up speed while it
        // rests.
        if (rb.GravityScale == 0 || !body.Awake) return;
        // At the default gravity, a scale of 1 and 0.02 s, one kick adds -0.0981 to the vertical
        // speed and both together -0.1962.
        var kick = Gravity * (rb.GravityScale * h * 0.5f);
        if (kick == Vector2.Zero) return;
        var v = body.LinearVelocity;
        body.LinearVelocity = new AVector2(v.X + kick.X, v.Y + kick.Y);
    }

    private void CheckBound(Rigidbody2D rb)
    {
        var p = rb.CurrentPosition;
        // NaN fails both comparisons, so a body with a broken position is taken out too.
        if (MathF.Abs(p.X) <= worldBound && MathF.Abs(p.Y) <= worldBound) return;
        rb.Simulated = false;
        // The body is stopped again if it comes back out of bounds, but reported just once.
        if (rb.LeftWorldReported) return;
        rb.LeftWorldReported = true;
        string message = $"Rigidbody2D on '{rb.Node.Path}' went beyond the world bound of {worldBound} at ({p.X:0.##}, {p.Y:0.##}) and is no longer simulated.";
        Log.Error(message);
        Warning?.Invoke(message);
    }

    private void RunFixedUpdates(float h)
    {
        fixedScratch.Clear();
        // Copied first, as a fixed update may add or remove components.
        foreach (var f in Scene.FindComponents<IFixedUpdate>()) fixedScratch.Add(f);
        foreach (var f in fixedScratch)
        {
            // Checked right before the call, because an earlier fixed update may have disabled
            // this one.
            if (f is not Component c || !c.IsStarted || !c.IsActiveAndEnabled) continue;
            try
            {
                f.FixedUpdate(h);
            }
            catch (Exception e)
            {
                // One failing component is reported and the rest still get their call.
                Scene.Host.ReportException(c, e);
            }
        }
    }

    private void WriteTransforms(float alpha, bool exact)
    {
        IsWritingTransforms = true;
        try
        {
            foreach (var rb in bodies)
            {
                var body = rb.Body;
                if (body == null || !body.Enabled || rb.BodyType == RigidbodyType2D.Static || !rb.IsActiveAndEnabled) continue;
                // The node leads such a body: it is already where the body is going.
                if (rb.FollowingNode || rb.NodeLed) continue;
                Vector2 pos = rb.CurrentPosition;
                float angle = rb.CurrentAngle;
                if (!exact && rb.Interpolation == RigidbodyInterpolation2D.Interpolate)
                {
                    pos = Vector2.Lerp(rb.PreviousPosition, rb.CurrentPosition, alpha);
                    // Solver angles run on past a full turn, so a plain linear blend needs no
                    // wrapping.
                    angle = rb.PreviousAngle + (rb.CurrentAngle - rb.PreviousAngle) * alpha;
                }
                var node = rb.Node;
                // Writing only real changes spares the nodes of resting bodies needless updates.
                if (node.Position2 != pos) node.Position2 = pos;
                float degrees = angle * AetherMath.RadToDeg;
                if (node.Rotation != degrees) node.Rotation = degrees;
            }
        }
        finally
        {
            IsWritingTransforms = false;
        }
    }

    private List<Collider2D> Hits(Vector2 point)
    {
        // Lets the query see changes made since the last step; inside a step or its events it does
        // nothing, and the solver is queried as it stands.
        Sync();
        var hits = new List<Collider2D>();
        var p = point.ToAether();
        var box = new AABB(p, 0.001f, 0.001f);
        world.QueryAABB(f =>
        {
            // The small box only finds candidates, and TestPoint decides. The Contains test lists
            // a collider once even if the query reports it again; returning true keeps the query
            // going.
            if (f.Tag is Collider2D c && c.IsActiveAndEnabled && f.TestPoint(ref p) && !hits.Contains(c)) hits.Add(c);
            return true;
        }, ref box);
        return hits;
    }

    private static bool IsAbove(Collider2D a, Collider2D b)
    {
        int order = a.Node.SortingOrder.CompareTo(b.Node.SortingOrder);
        if (order != 0) return order > 0;
        float za = a.Node.Position.Z, zb = b.Node.Position.Z;
        if (za != zb) return za < zb; // larger z is farther
        return a.Id > b.Id;
    }

    private bool ShouldContact(Fixture a, Fixture b)
    {
        if (ignoredPairs.Count == 0) return true;
        return a.Tag is not Collider2D ca || b.Tag is not Collider2D cb || !ignoredPairs.Contains(ContactPair.KeyOf(ca, cb));
    }

    private bool OnBeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D fa || contact.FixtureB.Tag is not Collider2D fb) return true;
        long key = ContactPair.KeyOf(fa, fb);
        if (!pairs.TryGetValue(key, out var pair))
        {
            // A is the collider with the smaller Id, whichever order the solver reports, so normal
            // and velocities have a fixed meaning.
            pair = fa.Id < fb.Id ? new ContactPair(fa, fb) : new ContactPair(fb, fa);
            pairs[key] = pair;
        }
        // Touching counts solver contacts, and the first one fills in the details. If a reported
        // pair parts and meets again before Dispatch, say because a fixture was rebuilt, it stays
        // reported and gets a stay call, not an exit and a new enter.
        if (pair.Touching++ == 0 && !pair.Reported) Capture(pair, contact, swapped: pair.A != fa);
        return true;
    }

    private static void Capture(ContactPair pair, Contact contact, bool swapped)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        pair.IsTrigger = fa.IsSensor || fb.IsSensor;
        AVector2 point;
        if (!pair.IsTrigger && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out var normal, out FixedArray2<AVector2> points);
            // Two contact points are averaged into one.
            point = contact.Manifold.PointCount > 1
                ? new AVector2((points[0].X + points[1].X) / 2, (points[0].Y + points[1].Y) / 2)
                : points[0];
            var n = normal.ToNumerics();
            // The solver's normal points from its fixture A to its fixture B; flipped when needed,
            // it points from pair.A to pair.B.
            pair.Normal = swapped ? -n : n;
        }
        else
        {
            // Triggers have no contact manifold, so the point is halfway between the two centres
            // of mass and the normal is zero.
            var ca = fa.Body.WorldCenter;
            var cb = fb.Body.WorldCenter;
            point = new AVector2((ca.X + cb.X) / 2, (ca.Y + cb.Y) / 2);
            pair.Normal = Vector2.Zero;
        }
        pair.Point = point.ToNumerics();
        var va = fa.Body.GetLinearVelocityFromWorldPoint(point).ToNumerics();
        var vb = fb.Body.GetLinearVelocityFromWorldPoint(point).ToNumerics();
        pair.VelocityA = swapped ? vb : va;
        pair.VelocityB = swapped ? va : vb;
    }

    private void OnEndContact(Contact contact)
    {
        if (contact.FixtureA?.Tag is not Collider2D fa || contact.FixtureB?.Tag is not Collider2D fb) return;
        // Just counts down; the entry must survive until Dispatch, which sends the exit.
        if (pairs.TryGetValue(ContactPair.KeyOf(fa, fb), out var pair) && pair.Touching > 0) pair.Touching--;
    }

    private void Dispatch()
    {
        if (pairs.Count == 0) return;
        pairScratch.Clear();
        // Handlers run during the loop and entries are removed from the table, so it goes over a
        // copy.
        pairScratch.AddRange(pairs.Values);
        dispatching = true;
        try
        {
            foreach (var p in pairScratch)
            {
                bool live = p.Touching > 0;
                bool usable = Usable(p.A) && Usable(p.B);
                if (!live)
                {
                    // A pair that met and parted before it was ever reported vanishes without
                    // enter or exit.
                    if (p.Reported && usable) Deliver(p, ContactPhase.Exit);
                    pairs.Remove(ContactPair.KeyOf(p.A, p.B));
                }
                else if (!usable)
                {
                    // A disabled collider hears nothing and is heard by nobody.
                }
                else if (!p.Reported)
                {
                    // Set just here, so a touching pair with a disabled collider still gets its
                    // enter call once both are usable.
                    p.Reported = true;
                    Deliver(p, ContactPhase.Enter);
                }
                else
                {
                    Deliver(p, ContactPhase.Stay);
                }
            }
        }
        finally
        {
            dispatching = false;
        }
    }

    private static bool Usable(Collider2D c) => !c.IsDestroyed && c.IsActiveAndEnabled;

    private enum ContactPhase { Enter, Stay, Exit }

    private void Deliver(ContactPair p, ContactPhase phase)
    {
        // Each side gets the normal pointing towards itself and the other's velocity minus its
        // own. If B falls at (0, -5) onto a resting A, A is told (0, -5) and B (0, 5).
        DeliverTo(p.A, p.B, p, phase, -p.Normal, p.VelocityB - p.VelocityA);
        DeliverTo(p.B, p.A, p, phase, p.Normal, p.VelocityA - p.VelocityB);
    }

    private void DeliverTo(Collider2D own, Collider2D other, ContactPair p, ContactPhase phase, Vector2 normal, Vector2 relative)
    {
        targets.Clear();
        // Copied because a handler may add or remove components on the node.
        targets.AddRange(own.Node.Components);
        var rb = own.AttachedRigidbody;
        // A collider on a child node also reports to its rigid body's node; when both are the same
        // node, nobody is called twice.
        if (rb != null && rb.Node != own.Node) targets.AddRange(rb.Node.Components);

        // Built when the first listener needs it and then shared by the others on this side, so
        // contacts nobody listens to allocate nothing here.
        Collision2D? collision = null;
        foreach (var t in targets)
        {
            // An earlier handler in this loop may have switched this component off.
            if (!t.IsActiveAndEnabled) continue;
            try
            {
                if (p.IsTrigger)
                {
                    switch (phase)
                    {
                        case ContactPhase.Enter when t is ITriggerEnter2D e: e.OnTriggerEnter2D(other); break;
                        case ContactPhase.Stay when t is ITriggerStay2D s: s.OnTriggerStay2D(other); break;
                        case ContactPhase.Exit when t is ITriggerExit2D x: x.OnTriggerExit2D(other); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case ContactPhase.Enter when t is ICollisionEnter2D e:
                            e.OnCollisionEnter2D(collision ??= new Collision2D(own, other, p.Point, normal, relative));
                            break;
                        case ContactPhase.Stay when t is ICollisionStay2D s:
                            s.OnCollisionStay2D(collision ??= new Collision2D(own, other, p.Point, normal, relative));
                            break;
                        case ContactPhase.Exit when t is ICollisionExit2D x:
                            x.OnCollisionExit2D(collision ??= new Collision2D(own, other, p.Point, normal, relative));
                            break;
                    }
                }
            }
            catch (Exception e)
            {
                Scene.Host.ReportException(t, e);
            }
        }
    }
}
