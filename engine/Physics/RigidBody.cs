using System.Numerics;
using static Slashline.Engine.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slashline.Engine;

/// <summary>
/// A simulated body. Its colliders are the colliders on its object and below it (down to the next
/// body). After every <see cref="Physics.Simulate"/> the object takes the physics pose; moving the
/// object by hand moves the body.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Maximum angular speed a body gets unless told otherwise, in radians per second.</summary>
    public const float DefaultMaxAngularSpeed = 50f;

    /// <summary>Mass in kilograms; the inertia follows the colliders' shapes.</summary>
    public float mass = 1f;
    /// <summary>Moved only by hand (its object's placement or <see cref="Velocity"/>), never by forces or contacts.</summary>
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>Linear velocity lost per second, as a rate (0 keeps it all).</summary>
    public float drag;
    /// <summary>Angular velocity lost per second, as a rate.</summary>
    public float angularDrag = 0.05f;
    /// <summary>Angular speed limit in radians per second; the solver clamps to it every step.</summary>
    public float maxAngularSpeed = DefaultMaxAngularSpeed;
    /// <summary>Sweeps fast motion so that thin colliders are not passed through (costs more).</summary>
    public bool continuousCollision;

    internal readonly int id = Physics.NextId();
    internal bool registered;
    internal JBody? jb;
    /// <summary>The solver body made ahead for a prepared component, until it is enabled.</summary>
    internal JBody? spare;
    /// <summary>Centre of mass in the object's unscaled frame.</summary>
    internal Vector3 com;
    internal readonly List<Collider> colliders = new();
    internal readonly List<Joint> joints = new();
    internal bool shapesDirty;
    internal int seenVersion;
    internal int depth;
    internal RigidBody? parentBody;
    internal Vector3 writtenPosition;
    internal Quaternion writtenRotation = Quaternion.Identity;
    internal RigidBody? inheritFrom;
    internal Vector3 acceleration, angularAcceleration;
    internal Vector3 pendingVelocity, pendingAngularVelocity;
    internal bool velocitySet;
    internal Vector3 preVelocity, prePosition;
    internal Quaternion preRotation = Quaternion.Identity;
    internal float appliedMass = float.NaN, appliedDrag = float.NaN, appliedAngularDrag = float.NaN, appliedDt = float.NaN;
    internal bool appliedKinematic, appliedGravity = true, appliedCcd;

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);
    protected internal override void OnDestroy() => Physics.DropSpare(this);

    /// <summary>
    /// For a body that is added disabled and enabled later in the scene: its solver body is made now, with the scene's
    /// set-up, instead of on the frame it is enabled.
    /// </summary>
    public void PrepareSolverBody()
    {
        if (!Enabled) Physics.Prepare(this);
    }

    public float Mass { get => mass; set => mass = value; }
    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public float MaxAngularSpeed { get => maxAngularSpeed; set => maxAngularSpeed = value; }

    /// <summary>The colliders combined into this body.</summary>
    public IReadOnlyList<Collider> Colliders
    {
        get
        {
            if (Physics.NeedsSync) Physics.Sync();
            return colliders;
        }
    }

    JBody? Built
    {
        get
        {
            if (jb == null || Physics.NeedsSync) Physics.Sync();
            return jb;
        }
    }

    /// <summary>World position of the object's origin in the physics pose.</summary>
    public Vector3 Position
    {
        get
        {
            var b = Built;
            if (b == null) return Transform.Position;
            var r = Q(b.Orientation);
            return V(b.Position) - Vector3.Transform(com, r);
        }
        set
        {
            Transform.Position = value;
            Physics.Follow(this);
        }
    }

    /// <summary>World rotation in the physics pose.</summary>
    public Quaternion Rotation
    {
        get
        {
            var b = Built;
            return b == null ? Transform.Rotation : Q(b.Orientation);
        }
        set
        {
            Transform.Rotation = value;
            Physics.Follow(this);
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            var b = Built;
            return b == null ? Transform.TransformPoint(Vector3.Zero) : V(b.Position);
        }
    }

    /// <summary>Velocity of the centre of mass, world units per second.</summary>
    public Vector3 Velocity
    {
        get
        {
            var b = Built;
            return b == null ? pendingVelocity : V(b.Velocity);
        }
        set
        {
            var b = Built;
            if (b == null) { pendingVelocity = value; velocitySet = true; }
            else b.Velocity = J(value);
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            var b = Built;
            return b == null ? pendingAngularVelocity : V(b.AngularVelocity);
        }
        set
        {
            var b = Built;
            if (b == null) { pendingAngularVelocity = value; velocitySet = true; }
            else b.AngularVelocity = J(value);
        }
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Linear acceleration for the coming step, independent of mass.</summary>
    public Vector3 Acceleration { get => acceleration; set => acceleration = value; }

    /// <summary>Angular acceleration for the coming step, independent of inertia.</summary>
    public Vector3 AngularAcceleration { get => angularAcceleration; set => angularAcceleration = value; }

    /// <summary>Adds a linear acceleration for the coming step; the mass is ignored.</summary>
    public void AddAcceleration(Vector3 a) => acceleration += a;

    /// <summary>Adds an angular acceleration for the coming step; the inertia is ignored.</summary>
    public void AddAngularAcceleration(Vector3 a) => angularAcceleration += a;

    /// <summary>Adds a force (newtons) at the centre of mass for the coming step.</summary>
    public void AddForce(Vector3 force)
    {
        if (mass > 0) acceleration += force / mass;
    }

    /// <summary>Changes the velocity at once by an impulse at the centre of mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (mass > 0) Velocity += impulse / mass;
    }
}
