using System.Numerics;
using Jitter2.Dynamics.Constraints;
using static Slashline.Engine.PhysicsMath;

namespace Slashline.Engine;

public enum JointKind
{
    /// <summary>Ball socket with a swing cone and a twist range about <see cref="Joint.axis"/>.</summary>
    Ragdoll,
    /// <summary>Turns only about <see cref="Joint.axis"/>, within the angle range.</summary>
    Hinge,
    /// <summary>Ball socket without limits.</summary>
    Ball,
}

/// <summary>
/// Joins the body on this object to <see cref="connectedBody"/>; left empty, to the nearest body on an
/// ancestor (a part joins its parent part), or to the world when there is none above.
/// The joint breaks when the force or torque the solver needed in a step reaches its break value;
/// a broken joint is reported and removed. Joined bodies do not collide with each other.
/// </summary>
public sealed class Joint : Component
{
    /// <summary>The partner body; empty means the nearest body up the parent chain, else the world.</summary>
    public RigidBody? connectedBody;
    public JointKind kind = JointKind.Ragdoll;
    /// <summary>Pivot in this object's local frame.</summary>
    public Vector3 anchor;
    /// <summary>Twist axis (ragdoll) or hinge axis, in this object's local frame.</summary>
    public Vector3 axis = Vector3.UnitX;
    /// <summary>Largest tilt of <see cref="axis"/> away from its rest direction, degrees; 180 or more is free.</summary>
    public float swingLimit = 45f;
    /// <summary>Turning range about <see cref="axis"/> from the rest pose, degrees (twist, or hinge angle).</summary>
    public float minAngle = -30f;
    public float maxAngle = 30f;
    /// <summary>Force (newtons) at which the joint breaks; 0 breaks it on the next step.</summary>
    public float breakForce = float.PositiveInfinity;
    /// <summary>Torque (newton metres) at which the joint breaks; 0 breaks it on the next step.</summary>
    public float breakTorque = float.PositiveInfinity;
    /// <summary>Let the joined bodies collide with each other.</summary>
    public bool enableCollision;

    // Firmer than the solver default: light hands on long levers otherwise pull apart on impact.
    const float SocketBias = 0.5f;

    internal bool registered;
    internal RigidBody? body;
    internal RigidBody? other;
    internal BallSocket? socket;
    internal ConeLimit? cone;
    internal TwistAngle? twist;
    internal HingeJoint? hinge;
    internal Vector3 connectedAnchorLocal;
    internal bool warned;

    /// <summary>Raised once when the joint breaks, after the part's break listeners.</summary>
    public event Action<Joint>? Broken;

    public bool IsBroken { get; internal set; }
    /// <summary>The body this joint belongs to, once the physics has built it.</summary>
    public RigidBody? Body => body;
    /// <summary>The partner the joint holds to (none: the world), once the physics has built it.</summary>
    public RigidBody? ConnectedBody => other;
    /// <summary>Force the solver applied in the last step, newtons.</summary>
    public float CurrentForce { get; internal set; }
    /// <summary>Torque the limits applied in the last step, newton metres.</summary>
    public float CurrentTorque { get; internal set; }

    /// <summary>Live in the solver.</summary>
    public bool IsActive => socket != null || hinge != null;

    /// <summary>World position of the pivot on this object.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(anchor);

    /// <summary>World position of the pivot as the connected body carries it (equal to <see cref="WorldAnchor"/> while the joint holds).</summary>
    public Vector3 ConnectedWorldAnchor =>
        other != null ? other.Transform.TransformPoint(connectedAnchorLocal) : connectedAnchorLocal;

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);

    internal bool Connects(RigidBody a, RigidBody b) =>
        (body == a && other == b) || (body == b && other == a);

    internal BallSocket? Socket => socket ?? hinge?.BallSocket;

    internal void Create(Jitter2.World world, RigidBody own, RigidBody? connected)
    {
        body = own;
        other = connected;
        var b1 = own.jb!;
        var b2 = connected?.jb ?? world.NullBody;
        var worldAnchor = WorldAnchor;
        var worldAxis = Transform.TransformDirection(axis);
        worldAxis = worldAxis.LengthSquared() > 1e-12f ? Vector3.Normalize(worldAxis) : Transform.Right;
        connectedAnchorLocal = connected != null ? connected.Transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        var lo = MathF.Min(minAngle, maxAngle);
        var hi = MathF.Max(minAngle, maxAngle);
        switch (kind)
        {
            case JointKind.Hinge:
                hinge = new HingeJoint(world, b1, b2, J(worldAnchor), J(worldAxis),
                    AngularLimit.FromDegree(Math.Clamp(lo, -179.9f, 179.9f), Math.Clamp(hi, -179.9f, 179.9f)), JointDrive.None);
                hinge.BallSocket.Bias = SocketBias;
                break;
            default:
                socket = world.CreateConstraint<BallSocket>(b1, b2);
                socket.Initialize(J(worldAnchor));
                socket.Bias = SocketBias;
                if (kind == JointKind.Ragdoll)
                {
                    if (swingLimit < 180f)
                    {
                        cone = world.CreateConstraint<ConeLimit>(b1, b2);
                        cone.Initialize(J(worldAxis), AngularLimit.FromDegree(0, Math.Clamp(swingLimit, 0.5f, 179.5f)));
                    }
                    if (lo > -180f || hi < 180f)
                    {
                        twist = world.CreateConstraint<TwistAngle>(b1, b2);
                        twist.Initialize(J(worldAxis), J(worldAxis), AngularLimit.FromDegree(Math.Max(lo, -180f), Math.Min(hi, 180f)));
                    }
                }
                break;
        }
        own.joints.Add(this);
        connected?.joints.Add(this);
    }

    /// <summary>Puts the solver's anchors back on the objects after a body's centre of mass moved.</summary>
    internal void RefreshAnchors()
    {
        var s = Socket;
        if (s == null) return;
        s.Anchor1 = J(WorldAnchor);
        if (other != null) s.Anchor2 = J(ConnectedWorldAnchor);
    }

    internal void Measure(float substepDt)
    {
        var s = Socket;
        if (s == null) return;
        var inv = 1f / substepDt;
        CurrentForce = V(s.Impulse).Length() * inv;
        float t;
        if (hinge != null) t = V(hinge.HingeAngle.Impulse).Length();
        else
        {
            var c = cone?.Impulse ?? 0f;
            var w = twist?.Impulse ?? 0f;
            t = MathF.Sqrt(c * c + w * w);
        }
        CurrentTorque = t * inv;
    }

    internal bool ShouldBreak => CurrentForce >= breakForce || CurrentTorque >= breakTorque;

    /// <summary>Takes the constraints out of the solver (the joint may be built again later).</summary>
    internal void Release(Jitter2.World? world)
    {
        if (world != null && !world.IsDisposed)
        {
            if (hinge != null)
            {
                foreach (var c in hinge.Constraints)
                    if (c.IsValid) world.Remove(c);
            }
            if (socket != null && socket.IsValid) world.Remove(socket);
            if (cone != null && cone.IsValid) world.Remove(cone);
            if (twist != null && twist.IsValid) world.Remove(twist);
        }
        socket = null;
        cone = null;
        twist = null;
        hinge = null;
        body?.joints.Remove(this);
        other?.joints.Remove(this);
        body = null;
        other = null;
    }

    internal void RaiseBroken()
    {
        var comps = SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IJointBreakListener l && comps[i].IsActiveAndEnabled)
            {
                try { l.OnJointBreak(this); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        try { Broken?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}
