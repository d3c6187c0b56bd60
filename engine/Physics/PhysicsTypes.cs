using System.Numerics;

namespace Slashline.Engine;

/// <summary>A world-space axis-aligned box.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;

    public override string ToString() => $"Bounds({Min} .. {Max})";
}

/// <summary>One touching point of a contact, in world space.</summary>
public readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>Midway between the two surfaces.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider toward the receiver's collider.</summary>
    public Vector3 Normal { get; }
    /// <summary>Gap between the surfaces; negative while they overlap.</summary>
    public float Separation { get; }
    public Collider ThisCollider { get; }
    public Collider OtherCollider { get; }
}

/// <summary>
/// What a receiver learns about one touching pair in a physics step: the collider it touches, that
/// collider's body (none for static scenery), the touching points and the relative velocity.
/// The record is reused by the next step; copy it with <see cref="Clone"/> to keep it.
/// </summary>
public sealed class Contact
{
    // One solver pair gives up to four points; a receiver touching one collider with two of its own gets more.
    internal readonly List<ContactPoint> points = new(8);

    /// <summary>The other collider (the one touched).</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body; none for static scenery.</summary>
    public RigidBody? Body { get; internal set; }
    /// <summary>The receiver's own body; none when the receiver is a static collider.</summary>
    public RigidBody? ThisBody { get; internal set; }
    /// <summary>The receiver's collider of the first point.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other body's velocity minus the receiver's, both as they entered the step.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    /// <summary>Touching points; at least one.</summary>
    public IReadOnlyList<ContactPoint> Points => points;
    public SceneObject SceneObject => Collider.SceneObject;

    public Contact Clone()
    {
        var c = new Contact
        {
            Collider = Collider, Body = Body, ThisBody = ThisBody, ThisCollider = ThisCollider,
            RelativeVelocity = RelativeVelocity,
        };
        c.points.AddRange(points);
        return c;
    }
}

/// <summary>
/// Components on a rigid body's object (or on a static collider's object) that want to hear about
/// touching pairs. Called from inside <see cref="Physics.Simulate"/> after the solver step.
/// </summary>
public interface IContactListener
{
    /// <summary>The first step in which the surfaces touch.</summary>
    void OnContactEnter(Contact contact);
    /// <summary>Every later step while they keep touching.</summary>
    void OnContactStay(Contact contact) { }
}

/// <summary>Components on a joint's object that want to hear when it breaks.</summary>
public interface IJointBreakListener
{
    void OnJointBreak(Joint joint);
}

/// <summary>One hit of a ray query.</summary>
public readonly struct RayHit
{
    public RayHit(float distance, Vector3 point, Vector3 normal, Collider collider, RigidBody? body, Bounds bounds)
    {
        Body = body;
        Distance = distance;
        Point = point;
        Normal = normal;
        Collider = collider;
        Bounds = bounds;
    }

    public float Distance { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Collider Collider { get; }
    /// <summary>The hit collider's body; none for static scenery.</summary>
    public RigidBody? Body { get; }
    /// <summary>The hit collider's object carries the static flag.</summary>
    public bool IsStatic => Collider.SceneObject.IsStatic;
    /// <summary>World axis-aligned box of the hit collider.</summary>
    public Bounds Bounds { get; }
    public Transform Transform => Collider.Transform;
}
