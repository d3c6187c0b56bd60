/*
 * Carries scene changes into the solver. Sync is the way in: it rebuilds when structureDirty is
 * set, then compares bodies and static colliders with the transform versions last seen, and
 * rebuilds again if that pass found a collider under a different owner. Rebuild makes missing
 * solver bodies, hands colliders to their owners or to static bodies, builds shapes and then
 * creates joints. The applied and seen fields hold what the solver was last given, so unchanged
 * parts cost only comparisons. ShapeOwners must change together with the shapes, because raycasts
 * turn shape ids into colliders through it.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Slashline.Engine.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slashline.Engine;

public static partial class Physics
{
    /// <summary>Brings the solver up to date with the scene: new and removed parts, hand-made moves.</summary>
    internal static void Sync()
    {
        var w = World;
        if (structureDirty) Rebuild(w);
        // Runs after the first Rebuild, so that registered bodies have a solver body to compare
        // with. FollowScene can set structureDirty itself, which the check at the end picks up.
        for (var i = 0; i < Bodies.Count; i++) FollowScene(Bodies[i]);
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            // Colliders carried by a body are compared in FollowScene, so this loop handles just
            // those with a static body of their own.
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

    /// <summary>
    /// The order matters: shapes need the full collider list of their body for its centre of mass,
    /// and joints need the solver bodies on both sides.
    /// </summary>
    static void Rebuild(World w)
    {
        // Cleared first, so that a change flagged while this runs is kept for the next rebuild.
        structureDirty = false;
        for (var i = 0; i < Bodies.Count; i++)
        {
            var b = Bodies[i];
            if (b.jb != null) continue;
            b.jb = NewSolverBody(w, b);
            // PairFilter reads this tag to get from a solver shape back to the component and its
            // joints.
            b.jb.Tag = b;
            b.shapesDirty = true;
            // NaN equals nothing, so the next comparison in ApplySettings or ApplyDamping fails
            // and writes the value. The flags below instead match the state of a fresh dynamic
            // solver body, so just the differences are written.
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
            // An unchanged owner means nothing to do, except when there is neither owner nor
            // static body: that is a new piece of scenery, which still has to be built.
            if (owner == c.attached && (owner != null || c.staticBody != null)) continue;
            // Read before Detach, which sets attached to null.
            var previous = c.attached;
            Detach(c);
            c.attached = owner;
            if (owner != null)
            {
                owner.colliders.Add(c);
                owner.shapesDirty = true;
                // Motion is inherited only by a body that has no shapes yet and no speed set by
                // hand. The first collider that qualifies decides the source.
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

    /// <summary>
    /// Searches from the collider's own object upwards, so the nearest registered body wins. Null
    /// means the collider is static scenery.
    /// </summary>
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

    /// <summary>
    /// Called for each inactive joint at every Rebuild, so a joint whose partner is not ready is
    /// tried again later. The warned flag keeps the log to one message per joint.
    /// </summary>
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

    /// <summary>
    /// Holds one collider's result between the two passes of BuildShapes: offsets can be set only
    /// once the common centre of all parts is known.
    /// </summary>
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
        // The frame has position and rotation but no scale, so the object's scale stays in toOwner
        // and reaches the shapes.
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
        // Volumes 1 and 3 centred at x = 0 and x = 4 give 12 / 4 = 3, so the parts sit at -3 and
        // +1. With no volume the object's origin serves as the centre.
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
            // A plain average over the colliders, not weighted by volume.
            jb.Friction = Math.Clamp(friction / Parts.Count, 0, 10);
            jb.Restitution = Math.Clamp(bounce / Parts.Count, 0, 1);
        }
        Parts.Clear();
        b.com = com;
        // Shapes were added without touching the mass, so this makes ApplySettings below work out
        // mass and inertia for the new set.
        b.appliedMass = float.NaN;
        b.shapesDirty = false;
        jb.Orientation = J(q);
        // The solver's position is the centre of mass, not the object's origin; WritePoses
        // subtracts the same rotated offset on the way back.
        jb.Position = J(p + Vector3.Transform(com, q));
        b.seenVersion = t.Version;
        ApplySettings(b);
        jb.SetActivationState(true);
        // A speed set by hand wins over an inherited one. With neither, the solver body keeps the
        // speed it has.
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
            // Adds the speed of the point on the old body where the part sat. With a spin of 2
            // about Y and the part 3 along X, the cross product adds -6 along Z.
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
        // Moving or turning the object leaves toOwner as it was, so just the pose below is
        // written; a new scale changes toOwner and rebuilds the shape.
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
            // Scenery has no use for a centre of mass: the body stands at the object's origin and
            // the shape carries the offset.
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
            // Mass is skipped while kinematic, so it has to be written again once the body turns
            // dynamic.
            b.appliedMass = float.NaN;
        }
        if (b.mass != b.appliedMass && !b.isKinematic)
        {
            // Zero, negative, NaN and infinite masses become 1e-6. The raw value is what
            // appliedMass stores, so a mass of 0 is not written again each time.
            var m = b.mass > 1e-6f && float.IsFinite(b.mass) ? b.mass : 1e-6f;
            if (jb.Shapes.Count > 0) jb.SetMassInertia(m);
            else
            {
                // Without shapes there is nothing to derive inertia from, so each axis gets a
                // tenth of the mass: 0.2 for a mass of 2.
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

    /// <summary>
    /// Turns drag rates into the share of speed lost over dt: drag 0.5 with dt 0.02 gives 1 -
    /// exp(-0.01), about 0.00995. Negative drag counts as 0. With a steady dt and unchanged drag
    /// the exponentials are skipped.
    /// </summary>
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
                // The collider now belongs to another body or to none; Sync rebuilds after its
                // loops.
                if (FindBody(c) != b) structureDirty = true;
                var toOwner = c.Transform.LocalToWorld * InverseFrame(t.Position, t.Rotation);
                // A collider that moved rigidly along with its body keeps its toOwner, so the
                // shapes stay and just the pose changes.
                if (!NearlyEqual(toOwner, c.appliedToOwner)) b.shapesDirty = true;
                c.seenVersion = c.Transform.Version;
            }
            // When shapes are dirty, BuildShapes at the end sets the pose itself, using the new
            // centre of mass.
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
}
