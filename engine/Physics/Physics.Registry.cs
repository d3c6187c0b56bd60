using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using static Slashline.Engine.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slashline.Engine;

public static partial class Physics
{
    internal static void Register(RigidBody b)
    {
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
        if (b.registered || Spares.Contains(b)) return;
        Spares.Add(b);
        structureDirty = true;
    }

    /// <summary>A prepared component that is destroyed before it was ever enabled gives its solver body back.</summary>
    internal static void DropSpare(RigidBody b)
    {
        if (!Spares.Remove(b)) return;
        if (b.spare != null && world != null && !world.IsDisposed && b.spare.IsValid) RemoveBody(world, b.spare);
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
        retired?.Refit(jb);
        SolverCapacity.Reserve(jb, shapes);
        return jb;
    }

    /// <summary>Takes a solver body out of the world and keeps its collections for the world's next bodies.</summary>
    static void RemoveBody(World w, JBody jb)
    {
        w.Remove(jb);
        retired?.Add(jb);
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
            if (world != null && !world.IsDisposed && b.jb.IsValid) RemoveBody(world, b.jb);
            b.jb = null;
        }
        b.colliders.Clear();
        structureDirty = true;
    }

    internal static void Register(Collider c)
    {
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
            if (world != null && !world.IsDisposed && c.staticBody.IsValid) RemoveBody(world, c.staticBody);
            c.staticBody = null;
        }
        c.attached = null;
        c.shape = null;
    }
}
