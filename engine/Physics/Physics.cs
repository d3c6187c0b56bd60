using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Slashline.Engine.PhysicsMath;
using JContact = Jitter2.Dynamics.ContactData.Contact;

namespace Slashline.Engine;

/// <summary>
/// The physical world. Nothing steps it by itself: the game calls <see cref="Simulate"/> from its
/// physics-step hook, so that a paused game stops the whole world. One world per host run: <see cref="Host.Initialize"/>
/// resets it.
/// </summary>
public static partial class Physics
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);
    const int DefaultSolverIterations = 8, DefaultRelaxationIterations = 4, DefaultSweepPasses = 1;
    public const int DefaultSubsteps = 4;
    public const float DefaultSweepSpeedThreshold = 0.1f, DefaultSweepRelaxation = 0.9f;

    static World? world;
    // The current world's removed bodies, whose collections its next bodies take; made and dropped with the world.
    static RetiredBodies? retired;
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

    /// <summary>While set, <see cref="Simulate"/> adds the time of each of its parts to it.</summary>
    internal static StepProfile? Profile;

    /// <summary>Steps taken by <see cref="Simulate"/> in this run.</summary>
    public static int StepCount => stepIndex;

    public static Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (world != null) world.Gravity = J(value);
        }
    }

    /// <summary>Solver passes per substep (more holds joints tighter).</summary>
    public static int SolverIterations
    {
        get => solverIterations;
        set { solverIterations = Math.Max(1, value); if (world != null) world.SolverIterations = (solverIterations, relaxationIterations); }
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
        get => substeps;
        set { substeps = Math.Max(1, value); if (world != null) world.SubstepCount = substeps; }
    }

    /// <summary>Collision passes per step for bodies with <see cref="RigidBody.continuousCollision"/>. Each pass adds
    /// most of a two-fighter step's cost again; one already stops a blade near the surface it sweeps into.</summary>
    public static int SweepPasses
    {
        get => sweepPasses;
        set { sweepPasses = Math.Max(1, value); if (world != null) world.CcdIterations = sweepPasses; }
    }

    static float sweepSpeed = DefaultSweepSpeedThreshold, sweepRelaxation = DefaultSweepRelaxation;

    /// <summary>Below this relative surface speed (units per second) a swept body's pairs collide as usual.</summary>
    public static float SweepSpeedThreshold
    {
        get => sweepSpeed;
        set { sweepSpeed = MathF.Max(0f, value); if (world != null) world.CcdVelocityThreshold = sweepSpeed; }
    }

    /// <summary>How much of the gap ahead a swept body may close in one step (0 to 1); below 1 a swept body stops short
    /// of what it meets, and no contact is reported until it touches.</summary>
    public static float SweepRelaxation
    {
        get => sweepRelaxation;
        set { sweepRelaxation = Math.Clamp(value, 0f, 1f); if (world != null) world.CcdRelaxationFactor = sweepRelaxation; }
    }

    static bool persistentContacts = true;

    /// <summary>Contact points carried from step to step (steadier resting contacts) rather than found anew each step.</summary>
    public static bool PersistentContacts
    {
        get => persistentContacts;
        set { persistentContacts = value; if (world != null) world.PersistentContactManifold = value; }
    }

    internal static int NextId() => Interlocked.Increment(ref nextId);

    internal static bool NeedsSync => structureDirty;

    internal static World World => world ??= CreateWorld();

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
        retired = new RetiredBodies(w);
        w.PostSubStep += ClampStep;
        w.PreStep += _ => SweptPairs.BeginStep(w);
        SolverCapacity.ReserveWorld(w);
        return w;
    }

    /// <summary>Drops the solver world and puts the settings back to their defaults; registered components are built
    /// again in a fresh one. <see cref="Host.Initialize"/> calls it for every run.</summary>
    public static void Reset()
    {
        var old = world;
        world = null;
        retired = null;
        old?.Dispose();
        SweptPairs.Forget();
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
}
