using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Slashline.Engine.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JContact = Jitter2.Dynamics.ContactData.Contact;

namespace Slashline.Engine;

/// <summary>
/// The physical world. Nothing steps it by itself: the game calls <see cref="Simulate"/> from its
/// physics-step hook, so that a paused game stops the whole world. One world per host run.
/// </summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    const int DefaultSolverIterations = 8, DefaultRelaxationIterations = 4, DefaultSweepPasses = 1;
    public const int DefaultSubsteps = 4;
    public const float DefaultSweepSpeedThreshold = 0.1f, DefaultSweepRelaxation = 0.9f;

    static World? world;
    static object? run;
    static Vector3 gravity = DefaultGravity;
    static int solverIterations = DefaultSolverIterations, relaxationIterations = DefaultRelaxationIterations, substeps = DefaultSubsteps;
    static int sweepPasses = DefaultSweepPasses;
    static int nextId;
    static bool structureDirty;
    static int stepIndex;

    static readonly List<RigidBody> Bodies = new();
    static readonly List<Collider> Colliders = new();
    static readonly List<Joint> Joints = new();
    static readonly Dictionary<ulong, Collider> ShapeOwners = new();
    static readonly List<Joint> Breaking = new();
    static readonly PairFilter Filter = new();
    static readonly World.WorldStep ClampStep = _ => ClampAngularSpeeds();

    /// <summary>Raised when any joint breaks (after the part's own listeners).</summary>
    public static event Action<Joint>? JointBroken;

    /// <summary>How far apart two surfaces may be and still count as touching, world units.</summary>
    public static float TouchTolerance { get; set; } = 0.005f;

    /// <summary>Steps taken by <see cref="Simulate"/> in this run.</summary>
    public static int StepCount => stepIndex;

    public static Vector3 Gravity
    {
        get
        {
            EnsureRun();
            return gravity;
        }
        set
        {
            EnsureRun();
            gravity = value;
            if (world != null) world.Gravity = J(value);
        }
    }

    /// <summary>Solver passes per substep (more holds joints tighter).</summary>
    public static int SolverIterations
    {
        get { EnsureRun(); return solverIterations; }
        set { EnsureRun(); solverIterations = Math.Max(1, value); if (world != null) world.SolverIterations = (solverIterations, relaxationIterations); }
    }

    static bool deterministic = true;

    /// <summary>Solve contacts and constraints in creation order, so that the same inputs give the same world in any
    /// process. On by default: for two fighters it costs no measurable time. A process-wide choice that survives
    /// <see cref="Reset"/>.</summary>
    public static bool Deterministic
    {
        get => deterministic;
        set { deterministic = value; if (world != null) world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular; }
    }

    /// <summary>Substeps per <see cref="Simulate"/> call.</summary>
    public static int Substeps
    {
        get { EnsureRun(); return substeps; }
        set { EnsureRun(); substeps = Math.Max(1, value); if (world != null) world.SubstepCount = substeps; }
    }

    /// <summary>Collision passes per step for bodies with <see cref="RigidBody.continuousCollision"/>. Each pass adds
    /// most of a two-fighter step's cost again; one already stops a blade near the surface it sweeps into.</summary>
    public static int SweepPasses
    {
        get { EnsureRun(); return sweepPasses; }
        set { EnsureRun(); sweepPasses = Math.Max(1, value); if (world != null) world.CcdIterations = sweepPasses; }
    }

    static float sweepSpeed = DefaultSweepSpeedThreshold, sweepRelaxation = DefaultSweepRelaxation;

    /// <summary>Below this relative surface speed (units per second) a swept body's pairs collide as usual.</summary>
    public static float SweepSpeedThreshold
    {
        get { EnsureRun(); return sweepSpeed; }
        set { EnsureRun(); sweepSpeed = MathF.Max(0f, value); if (world != null) world.CcdVelocityThreshold = sweepSpeed; }
    }

    /// <summary>How much of the gap ahead a swept body may close in one step (0 to 1); below 1 a swept body stops short
    /// of what it meets, and no contact is reported until it touches.</summary>
    public static float SweepRelaxation
    {
        get { EnsureRun(); return sweepRelaxation; }
        set { EnsureRun(); sweepRelaxation = Math.Clamp(value, 0f, 1f); if (world != null) world.CcdRelaxationFactor = sweepRelaxation; }
    }

    static bool persistentContacts = true;

    /// <summary>Contact points carried from step to step (steadier resting contacts) rather than found anew each step.</summary>
    public static bool PersistentContacts
    {
        get { EnsureRun(); return persistentContacts; }
        set { EnsureRun(); persistentContacts = value; if (world != null) world.PersistentContactManifold = value; }
    }

    internal static int NextId() => Interlocked.Increment(ref nextId);

    internal static bool NeedsSync => structureDirty || !ReferenceEquals(run, Host.Options);

    internal static World World
    {
        get
        {
            EnsureRun();
            return world ??= CreateWorld();
        }
    }

    static World CreateWorld()
    {
        var w = new World
        {
            AllowDeactivation = false,
            Gravity = J(gravity),
            SubstepCount = substeps,
            CcdIterations = sweepPasses,
            CcdVelocityThreshold = sweepSpeed,
            CcdRelaxationFactor = sweepRelaxation,
            PersistentContactManifold = persistentContacts,
            SolverIterations = (solverIterations, relaxationIterations),
            BroadPhaseFilter = Filter,
            SolveMode = deterministic ? SolveMode.Deterministic : SolveMode.Regular,
        };
        w.PostSubStep += ClampStep;
        SolverCapacity.ReserveWorld(w);
        return w;
    }

    /// <summary>A new host run gets a fresh world with default settings.</summary>
    static void EnsureRun()
    {
        if (ReferenceEquals(run, Host.Options)) return;
        run = Host.Options;
        Reset();
    }

    /// <summary>Drops the solver world; registered components are built again in a fresh one.</summary>
    public static void Reset()
    {
        var old = world;
        world = null;
        old?.Dispose();
        gravity = DefaultGravity;
        solverIterations = DefaultSolverIterations;
        relaxationIterations = DefaultRelaxationIterations;
        substeps = DefaultSubsteps;
        sweepPasses = DefaultSweepPasses;
        sweepSpeed = DefaultSweepSpeedThreshold;
        sweepRelaxation = DefaultSweepRelaxation;
        persistentContacts = true;
        stepIndex = 0;
        ShapeOwners.Clear();
        ContactState.Clear();
        foreach (var j in Joints) j.Release(null);
        foreach (var b in Spares) b.spare = null;
        Spares.Clear();
        foreach (var b in Bodies)
        {
            b.jb = null;
            b.colliders.Clear();
            b.joints.Clear();
            b.appliedMass = float.NaN;
            b.appliedDt = float.NaN;
        }
        foreach (var c in Colliders)
        {
            c.attached = null;
            c.staticBody = null;
            c.shape = null;
        }
        structureDirty = Bodies.Count + Colliders.Count + Joints.Count > 0;
    }

    // ---- registration ---------------------------------------------------------------------------

    internal static void Register(RigidBody b)
    {
        EnsureRun();
        if (b.registered) return;
        b.registered = true;
        Bodies.Add(b);
        structureDirty = true;
    }

    // Bodies to be enabled later in the scene, with the solver body each will take then, made at the last set-up.
    static readonly List<RigidBody> Spares = new();

    /// <summary>Has the solver body made at the next rebuild, for a component that is enabled later (see
    /// <see cref="RigidBody.PrepareSolverBody"/>).</summary>
    internal static void Prepare(RigidBody b)
    {
        EnsureRun();
        if (b.registered || Spares.Contains(b)) return;
        Spares.Add(b);
        structureDirty = true;
    }

    /// <summary>A prepared component that is destroyed before it was ever enabled gives its solver body back.</summary>
    internal static void DropSpare(RigidBody b)
    {
        if (!Spares.Remove(b)) return;
        if (b.spare != null && world != null && !world.IsDisposed && b.spare.IsValid) world.Remove(b.spare);
        b.spare = null;
    }

    /// <summary>
    /// Solver bodies for the prepared components, made after the bodies of this rebuild so that they are numbered as if
    /// made when taken. Each waits static and shapeless: nothing touches it and it does not move.
    /// </summary>
    static void MakeSpares(World w)
    {
        for (var i = 0; i < Spares.Count; i++)
        {
            var b = Spares[i];
            if (b.spare != null || b.registered) continue;
            var shapes = CollidersBelow(b.SceneObject);
            b.spare = NewBody(w, shapes);
            b.spare.MotionType = MotionType.Static;
            b.colliders.EnsureCapacity(shapes);
        }
    }

    /// <summary>Colliders on an object and below it: at most the ones a body there will carry.</summary>
    static int CollidersBelow(SceneObject o)
    {
        var n = 0;
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider) n++;
        foreach (var child in o.Transform.children) n += CollidersBelow(child.SceneObject);
        return n;
    }

    /// <summary>The solver body prepared for this component, made ready to move, or a new one.</summary>
    static JBody NewSolverBody(World w, RigidBody b)
    {
        var spare = b.spare;
        b.spare = null;
        if (!Spares.Remove(b) || spare == null || !spare.IsValid) return NewBody(w);
        spare.MotionType = MotionType.Dynamic;
        return spare;
    }

    /// <summary>A solver body with room for its contacts, connections and <paramref name="shapes"/> shapes.</summary>
    static JBody NewBody(World w, int shapes = 1)
    {
        var jb = w.CreateRigidBody();
        SolverCapacity.Reserve(jb, shapes);
        return jb;
    }

    internal static void Unregister(RigidBody b)
    {
        if (!b.registered) return;
        b.registered = false;
        Bodies.Remove(b);
        for (var i = b.joints.Count - 1; i >= 0; i--) b.joints[i].Release(world);
        if (b.jb != null)
        {
            foreach (var c in b.colliders)
            {
                if (c.shape != null) ShapeOwners.Remove(c.shape.ShapeId);
                c.shape = null;
                c.attached = null;
            }
            // Keep what the body was doing, in case it is enabled again.
            b.pendingVelocity = V(b.jb.Velocity);
            b.pendingAngularVelocity = V(b.jb.AngularVelocity);
            if (world != null && !world.IsDisposed && b.jb.IsValid) world.Remove(b.jb);
            b.jb = null;
        }
        b.colliders.Clear();
        structureDirty = true;
    }

    internal static void Register(Collider c)
    {
        EnsureRun();
        if (c.registered) return;
        c.registered = true;
        Colliders.Add(c);
        structureDirty = true;
    }

    internal static void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        Colliders.Remove(c);
        Detach(c);
        structureDirty = true;
    }

    internal static void Register(Joint j)
    {
        EnsureRun();
        if (j.registered || j.IsBroken) return;
        j.registered = true;
        Joints.Add(j);
        structureDirty = true;
    }

    internal static void Unregister(Joint j)
    {
        if (!j.registered) return;
        j.registered = false;
        Joints.Remove(j);
        j.Release(world);
    }

    /// <summary>Takes a collider's shape out of its body or its static carrier.</summary>
    static void Detach(Collider c)
    {
        if (c.shape != null) ShapeOwners.Remove(c.shape.ShapeId);
        if (c.attached != null)
        {
            if (c.attached.jb != null && c.shape != null && c.attached.jb.IsValid)
            {
                c.attached.jb.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            }
            c.attached.colliders.Remove(c);
            c.attached.shapesDirty = true;
        }
        if (c.staticBody != null)
        {
            if (world != null && !world.IsDisposed && c.staticBody.IsValid) world.Remove(c.staticBody);
            c.staticBody = null;
        }
        c.attached = null;
        c.shape = null;
    }

    // ---- keeping the solver in step with the scene ----------------------------------------------

    /// <summary>Brings the solver up to date with the scene: new and removed parts, hand-made moves.</summary>
    internal static void Sync()
    {
        EnsureRun();
        var w = World;
        if (structureDirty) Rebuild(w);
        for (var i = 0; i < Bodies.Count; i++) FollowScene(Bodies[i]);
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.staticBody == null) continue;
            if (c.Transform.Version == c.seenVersion && !c.ShapeChanged) continue;
            // Scenery moved under a body becomes part of it.
            if (FindBody(c) != null) structureDirty = true;
            else BuildStatic(w, c);
        }
        // A collider moved to another place in the hierarchy may now belong elsewhere.
        if (structureDirty) Rebuild(w);
    }

    /// <summary>A body's object was moved through the body's own pose setters.</summary>
    internal static void Follow(RigidBody b)
    {
        if (NeedsSync) Sync();
        else FollowScene(b);
    }

    static void Rebuild(World w)
    {
        structureDirty = false;
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (b.jb != null) continue;
            b.jb = NewSolverBody(w, b);
            b.jb.Tag = b;
            b.shapesDirty = true;
            b.appliedMass = float.NaN;
            b.appliedDt = float.NaN;
            b.appliedKinematic = false;
            b.appliedGravity = true;
            b.appliedCcd = false;
        }
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            var owner = FindBody(c);
            if (owner == c.attached && (owner != null || c.staticBody != null)) continue;
            var previous = c.attached;
            Detach(c);
            c.attached = owner;
            if (owner != null)
            {
                owner.colliders.Add(c);
                owner.shapesDirty = true;
                if (previous?.jb != null && !owner.velocitySet && owner.inheritFrom == null && owner.jb!.Shapes.Count == 0)
                    owner.inheritFrom = previous;
            }
            else BuildStatic(w, c);
        }
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (b.shapesDirty) BuildShapes(b);
        }
        for (var i = 0; i < Joints.Count; i++)
        {
            var j = Joints[i];
            if (!j.IsActive) TryCreate(w, j);
        }
        if (Spares.Count > 0) MakeSpares(w);
        SolverCapacity.ReserveShared(w);
    }

    static RigidBody? FindBody(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.registered && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    static void TryCreate(World w, Joint j)
    {
        var own = OwnBody(j.SceneObject);
        var other = j.connectedBody ?? BodyAbove(j.SceneObject);
        if (own?.jb == null || own == other)
        {
            if (!j.warned) Log.Warning("joint on " + j.SceneObject.Path + " needs a rigid body on its own object");
            j.warned = true;
            return;
        }
        // Wait until the connected body is in the world.
        if (other != null && (!other.registered || other.jb == null)) return;
        j.Create(w, own, other);
    }

    static RigidBody? OwnBody(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is RigidBody rb && rb.registered && !rb.IsDestroyed) return rb;
        return null;
    }

    /// <summary>The nearest enabled body on an ancestor: a part's default partner.</summary>
    static RigidBody? BodyAbove(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var rb = OwnBody(p);
            if (rb != null) return rb;
        }
        return null;
    }

    struct ShapePart
    {
        public Collider Collider;
        public RigidBodyShape Shape;
        public Vector3 Center;
        public Matrix4x4 Linear;
        public bool Transformed;
        public float Volume;
    }

    static readonly List<ShapePart> Parts = new();

    /// <summary>Builds a body's solver shapes from its colliders, centred on their common centre of mass.</summary>
    static void BuildShapes(RigidBody b)
    {
        var jb = b.jb!;
        var t = b.Transform;
        var p = t.Position;
        var q = t.Rotation;
        var inv = InverseFrame(p, q);
        foreach (var s in jb.Shapes) ShapeOwners.Remove(s.ShapeId);
        if (jb.Shapes.Count > 0) ClearShapes(jb);
        Parts.Clear();
        float total = 0, friction = 0, bounce = 0;
        var weighted = Vector3.Zero;
        foreach (var c in b.colliders)
        {
            var toOwner = c.Transform.LocalToWorld * inv;
            var shape = c.CreateShape(toOwner, out var center, out var linear, out var transformed, out var volume);
            c.appliedToOwner = toOwner;
            c.seenVersion = c.Transform.Version;
            c.MarkApplied();
            Parts.Add(new ShapePart { Collider = c, Shape = shape, Center = center, Linear = linear, Transformed = transformed, Volume = volume });
            total += volume;
            weighted += center * volume;
            friction += c.friction;
            bounce += c.bounciness;
        }
        var com = total > 0 ? weighted / total : Vector3.Zero;
        foreach (var part in Parts)
        {
            var offset = part.Center - com;
            RigidBodyShape shape = part.Transformed || offset.LengthSquared() > 1e-12f
                ? part.Collider.Wrap(part.Shape, J(offset), J3(part.Linear))
                : part.Shape;
            part.Collider.shape = shape;
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ShapeOwners[shape.ShapeId] = part.Collider;
        }
        if (Parts.Count > 0)
        {
            jb.Friction = Math.Clamp(friction / Parts.Count, 0, 10);
            jb.Restitution = Math.Clamp(bounce / Parts.Count, 0, 1);
        }
        Parts.Clear();
        b.com = com;
        b.appliedMass = float.NaN;
        b.shapesDirty = false;
        jb.Orientation = J(q);
        jb.Position = J(p + Vector3.Transform(com, q));
        b.seenVersion = t.Version;
        ApplySettings(b);
        jb.SetActivationState(true);
        if (b.velocitySet)
        {
            jb.Velocity = J(b.pendingVelocity);
            jb.AngularVelocity = J(b.pendingAngularVelocity);
            b.velocitySet = false;
        }
        else if (b.inheritFrom?.jb != null)
        {
            // A part that leaves a moving body keeps the motion it had.
            var from = b.inheritFrom.jb;
            var w = V(from.AngularVelocity);
            jb.Velocity = J(V(from.Velocity) + Vector3.Cross(w, V(jb.Position) - V(from.Position)));
            jb.AngularVelocity = J(w);
        }
        b.inheritFrom = null;
        b.pendingVelocity = b.pendingAngularVelocity = Vector3.Zero;
        foreach (var j in b.joints) j.RefreshAnchors();
    }

    /// <summary>
    /// Takes every shape off a body as the solver's own clear does (its contacts first, in the order it keeps them, then
    /// the shapes from the last), without the set of shape ids that the clear makes each time.
    /// </summary>
    static void ClearShapes(JBody jb)
    {
        foreach (var contact in jb.Contacts) jb.World.Remove(contact);
        for (var i = jb.Shapes.Count - 1; i >= 0; i--) jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Gives a static collider its own fixed solver body at the object's placement.</summary>
    static void BuildStatic(World w, Collider c)
    {
        var t = c.Transform;
        var p = t.Position;
        var q = t.Rotation;
        var toOwner = t.LocalToWorld * InverseFrame(p, q);
        var rebuild = c.shape == null || c.ShapeChanged || !NearlyEqual(toOwner, c.appliedToOwner);
        if (c.staticBody == null)
        {
            c.staticBody = NewBody(w);
            c.staticBody.Tag = c;
            c.staticBody.MotionType = MotionType.Static;
            rebuild = true;
        }
        var sb = c.staticBody;
        if (rebuild)
        {
            if (c.shape != null)
            {
                ShapeOwners.Remove(c.shape.ShapeId);
                ClearShapes(sb);
            }
            var shape = c.CreateShape(toOwner, out var center, out var linear, out var transformed, out _);
            if (transformed || center.LengthSquared() > 1e-12f) shape = c.Wrap(shape, J(center), J3(linear));
            c.shape = shape;
            c.appliedToOwner = toOwner;
            c.MarkApplied();
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ShapeOwners[shape.ShapeId] = c;
            sb.Friction = Math.Clamp(c.friction, 0, 10);
            sb.Restitution = Math.Clamp(c.bounciness, 0, 1);
        }
        sb.Orientation = J(q);
        sb.Position = J(p);
        c.seenVersion = t.Version;
    }

    static void ApplySettings(RigidBody b)
    {
        var jb = b.jb!;
        if (b.isKinematic != b.appliedKinematic)
        {
            jb.MotionType = b.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.appliedKinematic = b.isKinematic;
            b.appliedMass = float.NaN;
        }
        if (b.mass != b.appliedMass && !b.isKinematic)
        {
            var m = b.mass > 1e-6f && float.IsFinite(b.mass) ? b.mass : 1e-6f;
            if (jb.Shapes.Count > 0) jb.SetMassInertia(m);
            else
            {
                var inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m * 0.1f);
                jb.SetMassInertia(inertia, m);
            }
            b.appliedMass = b.mass;
        }
        if (b.useGravity != b.appliedGravity)
        {
            jb.AffectedByGravity = b.useGravity;
            b.appliedGravity = b.useGravity;
        }
        if (b.continuousCollision != b.appliedCcd)
        {
            jb.EnableCcd = b.continuousCollision;
            b.appliedCcd = b.continuousCollision;
        }
    }

    static void ApplyDamping(RigidBody b, float dt)
    {
        if (b.drag == b.appliedDrag && b.angularDrag == b.appliedAngularDrag && dt == b.appliedDt) return;
        var lin = Math.Clamp(1f - MathF.Exp(-MathF.Max(0, b.drag) * dt), 0f, 1f);
        var ang = Math.Clamp(1f - MathF.Exp(-MathF.Max(0, b.angularDrag) * dt), 0f, 1f);
        b.jb!.Damping = (lin, ang);
        b.appliedDrag = b.drag;
        b.appliedAngularDrag = b.angularDrag;
        b.appliedDt = dt;
    }

    /// <summary>Moves a body to its object when the object was moved by hand; picks up edited settings.</summary>
    static void FollowScene(RigidBody b)
    {
        var jb = b.jb;
        if (jb == null) return;
        ApplySettings(b);
        var t = b.Transform;
        if (t.Version != b.seenVersion)
        {
            var colliders = b.colliders;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.Transform.Version == c.seenVersion) continue;
                if (FindBody(c) != b) structureDirty = true;
                var toOwner = c.Transform.LocalToWorld * InverseFrame(t.Position, t.Rotation);
                if (!NearlyEqual(toOwner, c.appliedToOwner)) b.shapesDirty = true;
                c.seenVersion = c.Transform.Version;
            }
            if (!b.shapesDirty)
            {
                var q = t.Rotation;
                jb.Orientation = J(q);
                jb.Position = J(t.Position + Vector3.Transform(b.com, q));
                b.seenVersion = t.Version;
            }
        }
        else
        {
            var colliders = b.colliders;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.Transform.Version != c.seenVersion)
                {
                    if (FindBody(c) != b) structureDirty = true;
                    var toOwner = c.Transform.LocalToWorld * InverseFrame(t.Position, t.Rotation);
                    if (!NearlyEqual(toOwner, c.appliedToOwner)) b.shapesDirty = true;
                    c.seenVersion = c.Transform.Version;
                }
                if (c.ShapeChanged) b.shapesDirty = true;
            }
        }
        if (b.shapesDirty) BuildShapes(b);
    }

    // ---- stepping -------------------------------------------------------------------------------

    /// <summary>
    /// Advances the world by <paramref name="dt"/> seconds: applies the bodies' accelerations, solves,
    /// gives every body's object its new pose, breaks overloaded joints and reports contacts.
    /// </summary>
    public static void Simulate(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        Sync();
        var w = world!;
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            var jb = b.jb!;
            ApplyDamping(b, dt);
            b.preVelocity = V(jb.Velocity);
            b.prePosition = V(jb.Position);
            b.preRotation = Q(jb.Orientation);
            if (!b.isKinematic && (b.acceleration != Vector3.Zero || b.angularAcceleration != Vector3.Zero))
            {
                jb.Velocity = J(b.preVelocity + b.acceleration * dt);
                jb.AngularVelocity = J(V(jb.AngularVelocity) + b.angularAcceleration * dt);
            }
            b.acceleration = b.angularAcceleration = Vector3.Zero;
        }
        ClampAngularSpeeds();
        w.Step(dt, false);
        stepIndex++;
        WritePoses();
        BreakJoints(dt / substeps);
        ReportContacts();
    }

    static void ClampAngularSpeeds()
    {
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (b.jb == null || b.isKinematic || !(b.maxAngularSpeed >= 0)) continue;
            ref var d = ref b.jb.Data;
            var av = V(d.AngularVelocity);
            var l2 = av.LengthSquared();
            var max = b.maxAngularSpeed;
            if (l2 > max * max) d.AngularVelocity = J(av * (max / MathF.Sqrt(l2)));
        }
    }

    /// <summary>
    /// Gives every body's object its body's pose again and forgets moves made by hand since the last step, without
    /// touching the bodies: for drawing objects somewhere else for a frame and putting them back exactly.
    /// </summary>
    public static void WriteBodyPoses()
    {
        if (world == null) return;
        for (var i = 0; i < Bodies.Count; i++)
            if (Bodies[i].jb == null) return;
        WritePoses();
    }

    static void WritePoses()
    {
        // Parents first, so that a child body's pose is not moved again by its parent's.
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            var d = 0;
            for (var p = b.Transform.Parent; p != null; p = p.Parent) d++;
            b.depth = d;
            var parent = b.Transform.Parent;
            b.parentBody = parent != null ? OwnBody(parent.SceneObject) : null;
        }
        for (var i = 1; i < Bodies.Count; i++)
        {
            var x = Bodies[i];
            var k = i - 1;
            while (k >= 0 && Bodies[k].depth > x.depth)
            {
                Bodies[k + 1] = Bodies[k];
                k--;
            }
            Bodies[k + 1] = x;
        }
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            var t = b.Transform;
            if (b.isKinematic)
            {
                b.writtenPosition = t.Position;
                b.writtenRotation = t.Rotation;
                continue;
            }
            var jb = b.jb!;
            var q = Q(jb.Orientation);
            var position = V(jb.Position) - Vector3.Transform(b.com, q);
            b.writtenPosition = position;
            b.writtenRotation = q;
            var parent = t.Parent;
            if (parent != null)
            {
                // Under a uniformly scaled parent the local pose follows without inverting a matrix; a parent
                // that is a body was placed just above, so its pose is known without asking its transform.
                var ps = parent.LossyScale;
                if (MathF.Abs(ps.X - ps.Y) <= 1e-6f * MathF.Abs(ps.X) && MathF.Abs(ps.X - ps.Z) <= 1e-6f * MathF.Abs(ps.X) && ps.X != 0)
                {
                    var pb = b.parentBody;
                    var pp = pb != null ? pb.writtenPosition : parent.Position;
                    var iq = Quaternion.Conjugate(pb != null ? pb.writtenRotation : parent.Rotation);
                    t.SetLocalPositionAndRotation(Vector3.Transform(position - pp, iq) / ps.X, iq * q);
                    continue;
                }
            }
            t.SetPositionAndRotation(position, q);
        }
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            b.seenVersion = b.Transform.Version;
            var cs = b.colliders;
            for (var k = 0; k < cs.Count; k++) cs[k].seenVersion = cs[k].Transform.Version;
        }
    }

    static void BreakJoints(float substepDt)
    {
        Breaking.Clear();
        for (var i = 0; i < Joints.Count; i++)
        {
            var j = Joints[i];
            if (!j.IsActive) continue;
            j.Measure(substepDt);
            if (j.ShouldBreak) Breaking.Add(j);
        }
        for (var i = 0; i < Breaking.Count; i++)
        {
            var j = Breaking[i];
            if (j.IsBroken) continue;
            j.IsBroken = true;
            Unregister(j);
            j.RaiseBroken();
            try { JointBroken?.Invoke(j); }
            catch (Exception e) { Log.Exception(e); }
            SceneObject.Destroy(j);
        }
        Breaking.Clear();
    }

    // ---- contacts -------------------------------------------------------------------------------

    // Room for the touching pairs of a step from the start (a duel reaches about two dozen), so that reports never grow.
    const int ContactsAhead = 64;
    static readonly List<Contact> ContactPool = NewContactPool();
    static readonly List<long> ContactKeys = new(ContactsAhead);
    static readonly List<SceneObject> ContactReceivers = new(ContactsAhead);
    static readonly Dictionary<long, int> StepContacts = new(ContactsAhead);
    static readonly Dictionary<long, int> ContactState = new(ContactsAhead);
    static readonly List<int> ContactOrder = new(ContactsAhead);

    static List<Contact> NewContactPool()
    {
        var pool = new List<Contact>(ContactsAhead);
        for (var i = 0; i < ContactsAhead; i++) pool.Add(new Contact());
        return pool;
    }
    static readonly Comparison<int> ByContactKey = (a, b) => ContactKeys[a].CompareTo(ContactKeys[b]);

    static ref JContact Slot(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    static void PoseNow(Collider c, out Vector3 pos, out Quaternion rot, out Vector3 prePos, out Quaternion preRot, out Vector3 vel)
    {
        var b = c.attached;
        if (b?.jb != null)
        {
            pos = V(b.jb.Position);
            rot = Q(b.jb.Orientation);
            prePos = b.prePosition;
            preRot = b.preRotation;
            vel = b.preVelocity;
            return;
        }
        var sb = c.staticBody!;
        pos = prePos = V(sb.Position);
        rot = preRot = Q(sb.Orientation);
        vel = Vector3.Zero;
    }

    static bool HasListener(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IContactListener) return true;
        return false;
    }

    static void ReportContacts()
    {
        StepContacts.Clear();
        ContactKeys.Clear();
        ContactReceivers.Clear();
        var used = 0;
        // Only receivers with listeners pay for contact reports.
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (b.jb == null || !HasListener(b.SceneObject)) continue;
            foreach (var arbiter in b.jb.Contacts) CollectSide(arbiter, b.jb, b.SceneObject, ref used);
        }
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.staticBody == null || !HasListener(c.SceneObject)) continue;
            foreach (var arbiter in c.staticBody.Contacts) CollectSide(arbiter, c.staticBody, c.SceneObject, ref used);
        }
        var step = stepIndex;
        // A body's solver contacts come out of a hash set whose order differs from run to run; the listeners change
        // the world (a cut arm lets its sword go), so they hear the contacts in key order, the same in every run.
        ContactOrder.Clear();
        for (var i = 0; i < used; i++) ContactOrder.Add(i);
        ContactOrder.Sort(ByContactKey);
        for (var n = 0; n < used; n++)
        {
            var i = ContactOrder[n];
            var contact = ContactPool[i];
            var key = ContactKeys[i];
            var stay = ContactState.TryGetValue(key, out var last) && last == step - 1;
            ContactState[key] = step;
            var o = ContactReceivers[i];
            if (o.IsDestroyed) continue;
            var comps = o.Components;
            for (var k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not IContactListener l || !comps[k].IsActiveAndEnabled) continue;
                try
                {
                    if (stay) l.OnContactStay(contact);
                    else l.OnContactEnter(contact);
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        foreach (var kv in ContactState)
            if (kv.Value != step) ContactState.Remove(kv.Key);
    }

    /// <summary>Adds the touching points of one solver contact pair, as seen from the receiver's side.</summary>
    static void CollectSide(Arbiter arbiter, JBody self, SceneObject receiver, ref int used)
    {
        ref var cd = ref arbiter.Handle.Data;
        var mask = cd.UsageMask & ContactData.MaskContactAll;
        if (mask == 0) return;
        if (!ShapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !ShapeOwners.TryGetValue(cd.Key.Key2, out var c2)) return;
        var sb1 = c1.SolverBody;
        if (sb1 == null || c2.SolverBody == null) return;
        if (!cd.Body1.Equals(sb1.Handle)) (c1, c2) = (c2, c1);
        var first = c1.SolverBody == self;
        PoseNow(c1, out var p1, out var q1, out var pp1, out var pq1, out var v1);
        PoseNow(c2, out var p2, out var q2, out var pp2, out var pq2, out var v2);
        var iq1 = Quaternion.Conjugate(pq1);
        var iq2 = Quaternion.Conjugate(pq2);
        var tol = TouchTolerance;
        Contact? record = null;
        for (var k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var ct = ref Slot(ref cd, k);
            var n = V(ct.Normal);
            // The solver keeps offsets from the step's start; carry them along with each body's motion.
            var a = p1 + Vector3.Transform(Vector3.Transform(V(ct.RelativePosition1), iq1), q1);
            var b = p2 + Vector3.Transform(Vector3.Transform(V(ct.RelativePosition2), iq2), q2);
            var penetration = Vector3.Dot(a - b, n);
            if (penetration < -tol) continue;
            var point = (a + b) * 0.5f;
            if (first)
            {
                record ??= Record(ref used, c1, c2, receiver, v2 - v1);
                record.points.Add(new ContactPoint(point, -n, -penetration, c1, c2));
            }
            else
            {
                record ??= Record(ref used, c2, c1, receiver, v1 - v2);
                record.points.Add(new ContactPoint(point, n, -penetration, c2, c1));
            }
        }
    }

    /// <summary>The record of one receiver touching one other collider in this step.</summary>
    static Contact Record(ref int used, Collider self, Collider other, SceneObject receiver, Vector3 relativeVelocity)
    {
        var receiverId = self.attached?.id ?? self.id;
        var key = ((long)receiverId << 32) | (uint)other.id;
        if (StepContacts.TryGetValue(key, out var index)) return ContactPool[index];
        if (used == ContactPool.Count) ContactPool.Add(new Contact());
        var c = ContactPool[used];
        c.points.Clear();
        c.Collider = other;
        c.Body = other.attached;
        c.ThisCollider = self;
        c.ThisBody = self.attached;
        c.RelativeVelocity = relativeVelocity;
        StepContacts[key] = used;
        ContactKeys.Add(key);
        ContactReceivers.Add(receiver);
        used++;
        return c;
    }

    // ---- queries --------------------------------------------------------------------------------

    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    // Room for a ray across a whole duel: swept bodies' bounds reach ahead of them, so a ray meets more of them.
    static readonly List<IDynamicTreeProxy> Candidates = new(128);
    static readonly List<RayHit> Scratch = new(64);

    /// <summary>
    /// Every collider the ray meets within <paramref name="maxDistance"/>, unsorted, into
    /// <paramref name="hits"/> (cleared first). Colliders that contain the ray's origin are not hit.
    /// </summary>
    public static int RaycastAll(Ray ray, float maxDistance, List<RayHit> hits)
    {
        hits.Clear();
        Sync();
        var w = world!;
        var origin = J(ray.Origin);
        var direction = J(ray.Direction);
        Candidates.Clear();
        var sink = new ProxySink(Candidates);
        w.DynamicTree.Query(ref sink, origin, direction);
        for (var i = 0; i < Candidates.Count; i++)
        {
            if (Candidates[i] is not RigidBodyShape shape || !ShapeOwners.TryGetValue(shape.ShapeId, out var c)) continue;
            if (!shape.RayCast(origin, direction, out var normal, out var lambda)) continue;
            if (!(lambda > 0) || lambda > maxDistance) continue;
            hits.Add(new RayHit(lambda, ray.Origin + ray.Direction * lambda, V(normal), c, c.attached, BoundsOf(c)));
        }
        Candidates.Clear();
        return hits.Count;
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (RaycastAll(ray, maxDistance, Scratch) == 0) return false;
        hit = Scratch[0];
        for (var i = 1; i < Scratch.Count; i++)
            if (Scratch[i].Distance < hit.Distance) hit = Scratch[i];
        Scratch.Clear();
        return true;
    }

    /// <summary>
    /// How deep two colliders overlap in the current physics pose, in world units; 0 when they are apart or
    /// either is not in the world. For tools and checks: it runs the narrow phase afresh, so it is not cheap.
    /// </summary>
    public static float Penetration(Collider a, Collider b)
    {
        Sync();
        var sa = a.shape;
        var sb = b.shape;
        var ba = a.SolverBody;
        var bb = b.SolverBody;
        if (sa == null || sb == null || ba == null || bb == null || ba == bb) return 0f;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        if (!NarrowPhase.MprEpa(sa, sb, qa, qb, pa, pb, out _, out _, out _, out var depth, 1e-4f)) return 0f;
        return depth > 0f && float.IsFinite(depth) ? depth : 0f;
    }

    internal static Bounds BoundsOf(Collider c)
    {
        var sb = c.SolverBody;
        if (sb == null || c.shape == null)
        {
            var p = c.Transform.TransformPoint(c.center);
            return new Bounds(p, p);
        }
        var orientation = sb.Orientation;
        var position = sb.Position;
        c.shape.CalculateBoundingBox(orientation, position, out JBoundingBox box);
        return B(box);
    }

    /// <summary>Drops joined pairs from collision.</summary>
    sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sa.RigidBody?.Tag is not RigidBody a || sb.RigidBody?.Tag is not RigidBody b) return true;
            var joints = a.joints;
            for (var i = 0; i < joints.Count; i++)
            {
                var j = joints[i];
                if (!j.enableCollision && j.Connects(a, b)) return false;
            }
            return true;
        }
    }
}
