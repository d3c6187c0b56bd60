using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Slashline.Engine.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slashline.Engine;

/// <summary>
/// A collision volume. It belongs to the nearest enabled <see cref="RigidBody"/> on its object or up
/// its parent chain; with none above it, it is static scenery.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Centre of the volume in the object's local frame.</summary>
    public Vector3 center;
    /// <summary>Surface friction; a body uses the mean of its colliders' values.</summary>
    public float friction = 0.5f;
    /// <summary>Restitution between 0 (no bounce) and 1; a body uses the mean of its colliders' values.</summary>
    public float bounciness;

    internal readonly int id = Physics.NextId();
    internal bool registered;
    internal RigidBody? attached;
    internal JBody? staticBody;
    internal RigidBodyShape? shape;
    internal Matrix4x4 appliedToOwner;
    internal Vector4 appliedShape;
    internal Vector3 appliedCenter;
    internal float appliedFriction, appliedBounciness;
    internal int seenVersion;

    /// <summary>The body this collider belongs to; none for static scenery.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            if (Physics.NeedsSync) Physics.Sync();
            return attached;
        }
    }

    /// <summary>World axis-aligned box of the volume as the physics sees it.</summary>
    public Bounds Bounds
    {
        get
        {
            Physics.Sync();
            return Physics.BoundsOf(this);
        }
    }

    /// <summary>The solver body carrying this collider's shape (its body's, or its own static one).</summary>
    internal JBody? SolverBody => attached?.jb ?? staticBody;

    protected internal override void OnEnable() => Physics.Register(this);
    protected internal override void OnDisable() => Physics.Unregister(this);

    /// <summary>Shape parameters, compared each step so that edits in code take effect.</summary>
    internal abstract Vector4 ShapeKey { get; }

    internal bool ShapeChanged =>
        ShapeKey != appliedShape || center != appliedCenter || friction != appliedFriction || bounciness != appliedBounciness;

    internal void MarkApplied()
    {
        appliedShape = ShapeKey;
        appliedCenter = center;
        appliedFriction = friction;
        appliedBounciness = bounciness;
    }

    // The solver shapes last made for this collider. A rebuild gets them back while they are in no body, with the
    // geometry it asks for, so a body that splits off mid-scene (a sword leaving the hand) makes no new ones.
    RigidBodyShape? keptShape;
    TransformedShape? keptWrapper;

    /// <summary>The kept shape of this kind, renumbered, when nothing holds it (the caller gives it its geometry);
    /// else null.</summary>
    protected T? Reuse<T>() where T : RigidBodyShape
    {
        // A shape inside a wrapper has no body of its own: the wrapper is what a body holds.
        if (keptShape is not T shape || shape.RigidBody != null || keptWrapper?.RigidBody != null) return null;
        Renumber(shape);
        return shape;
    }

    protected T Keep<T>(T shape) where T : RigidBodyShape
    {
        keptShape = shape;
        keptWrapper = null;
        return shape;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    static extern ref ulong ShapeIdOf(Shape shape);

    /// <summary>
    /// A shape handed out again takes the next number, as a new one would: the solver orders its pairs by these
    /// numbers, so a rebuild with kept shapes runs exactly as one with new shapes. Only a shape in no body is renumbered.
    /// </summary>
    static void Renumber(Shape shape) => ShapeIdOf(shape) = Jitter2.World.RequestId();

    /// <summary>The shape placed in its body's frame: the kept wrapper moved to the new placement when it wraps this
    /// shape and is free, else a new one.</summary>
    internal TransformedShape Wrap(RigidBodyShape inner, in JVector translation, in JMatrix linear)
    {
        if (keptWrapper != null && ReferenceEquals(keptWrapper.OriginalShape, inner) && keptWrapper.RigidBody == null)
        {
            Renumber(keptWrapper);
            keptWrapper.Translation = translation;
            keptWrapper.Transformation = linear;
            return keptWrapper;
        }
        return keptWrapper = new TransformedShape(inner, translation, linear);
    }

    /// <summary>
    /// Builds the solver shape for a placement <paramref name="toOwner"/> (collider local to the owner's
    /// frame, scale included). Returns the shape centred on the origin, its centre in the owner frame,
    /// the linear map still to apply (when <paramref name="transformed"/>), and its volume.
    /// </summary>
    internal abstract RigidBodyShape CreateShape(in Matrix4x4 toOwner, out Vector3 centerInOwner, out Matrix4x4 linear, out bool transformed, out float volume);

    internal static Matrix4x4 LinearOnly(Matrix4x4 m)
    {
        m.M41 = m.M42 = m.M43 = 0;
        return m;
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override Vector4 ShapeKey => new(size, 0);

    internal override RigidBodyShape CreateShape(in Matrix4x4 toOwner, out Vector3 centerInOwner, out Matrix4x4 linear, out bool transformed, out float volume)
    {
        var m = Matrix4x4.CreateTranslation(center) * toOwner;
        centerInOwner = m.Translation;
        var s = Vector3.Abs(size);
        volume = s.X * s.Y * s.Z * MathF.Abs(Det3(m));
        s = Vector3.Max(s, new Vector3(1e-4f));
        if (SplitScaleRotation(m, out var scale, out var rotation))
        {
            linear = rotation;
            transformed = !IsIdentityRotation(rotation);
            return Box(s * scale);
        }
        linear = LinearOnly(m);
        transformed = true;
        return Box(s);
    }

    BoxShape Box(Vector3 size)
    {
        if (Reuse<BoxShape>() is not { } box) return Keep(new BoxShape(J(size)));
        box.Size = J(size);
        return box;
    }
}

/// <summary>A ball of <see cref="radius"/> around <see cref="Collider.center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override Vector4 ShapeKey => new(radius, 0, 0, 0);

    internal override RigidBodyShape CreateShape(in Matrix4x4 toOwner, out Vector3 centerInOwner, out Matrix4x4 linear, out bool transformed, out float volume)
    {
        var m = Matrix4x4.CreateTranslation(center) * toOwner;
        centerInOwner = m.Translation;
        var r = MathF.Max(MathF.Abs(radius), 1e-4f);
        volume = 4f / 3f * MathF.PI * r * r * r * MathF.Abs(Det3(m));
        if (SplitScaleRotation(m, out var scale, out _)
            && MathF.Abs(scale.X - scale.Y) <= 1e-4f * scale.X && MathF.Abs(scale.X - scale.Z) <= 1e-4f * scale.X)
        {
            linear = Matrix4x4.Identity;
            transformed = false;
            return Ball(r * scale.X);
        }
        // Non-uniform scale makes an ellipsoid.
        linear = LinearOnly(m);
        transformed = true;
        return Ball(r);
    }

    SphereShape Ball(float r)
    {
        if (Reuse<SphereShape>() is not { } ball) return Keep(new SphereShape(r));
        ball.Radius = r;
        return ball;
    }
}

public enum CapsuleDirection { X, Y, Z }

/// <summary>A capsule of total <see cref="height"/> (caps included) along <see cref="direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public CapsuleDirection direction = CapsuleDirection.Y;

    internal override Vector4 ShapeKey => new(radius, height, (int)direction, 0);

    internal override RigidBodyShape CreateShape(in Matrix4x4 toOwner, out Vector3 centerInOwner, out Matrix4x4 linear, out bool transformed, out float volume)
    {
        // The solver's capsule runs along its y axis; turn that onto the chosen axis first.
        var axis = direction switch
        {
            CapsuleDirection.X => Matrix4x4.CreateRotationZ(-MathF.PI / 2),
            CapsuleDirection.Z => Matrix4x4.CreateRotationX(MathF.PI / 2),
            _ => Matrix4x4.Identity,
        };
        var m = axis * Matrix4x4.CreateTranslation(center) * toOwner;
        centerInOwner = m.Translation;
        var r = MathF.Max(MathF.Abs(radius), 1e-4f);
        var h = MathF.Abs(height);
        if (SplitScaleRotation(m, out var scale, out var rotation))
        {
            var rs = r * MathF.Max(scale.X, scale.Z);
            var len = MathF.Max(0, h * scale.Y - 2 * rs);
            volume = MathF.PI * rs * rs * len + 4f / 3f * MathF.PI * rs * rs * rs;
            linear = rotation;
            transformed = !IsIdentityRotation(rotation);
            return Capsule(rs, len);
        }
        var l = MathF.Max(0, h - 2 * r);
        volume = (MathF.PI * r * r * l + 4f / 3f * MathF.PI * r * r * r) * MathF.Abs(Det3(m));
        linear = LinearOnly(m);
        transformed = true;
        return Capsule(r, l);
    }

    CapsuleShape Capsule(float radius, float length)
    {
        if (Reuse<CapsuleShape>() is not { } capsule) return Keep(new CapsuleShape(radius, length));
        capsule.Radius = radius;
        capsule.Length = length;
        return capsule;
    }
}
