using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Slashline.Engine.PhysicsMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JContact = Jitter2.Dynamics.ContactData.Contact;

namespace Slashline.Engine;

public static partial class Physics
{
    /// <summary>
    /// Advances the world by <paramref name="dt"/> seconds: applies the bodies' accelerations, solves,
    /// gives every body's object its new pose, breaks overloaded joints and reports contacts.
    /// </summary>
    public static void Simulate(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        var profile = Profile;
        var mark = profile != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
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
                SetVelocities(jb, J(b.preVelocity + b.acceleration * dt), J(V(jb.AngularVelocity) + b.angularAcceleration * dt));
            b.acceleration = b.angularAcceleration = Vector3.Zero;
        }
        ClampAngularSpeeds();
        if (profile != null) profile.Mark(StepStage.Prepare, ref mark);
        w.Step(dt, false);
        stepIndex++;
        if (profile != null)
        {
            profile.Mark(StepStage.Solver, ref mark);
            profile.AddSolverStages(w.DebugTimings);
        }
        WritePoses();
        if (profile != null) profile.Mark(StepStage.WritePoses, ref mark);
        BreakJoints(dt / substeps);
        if (profile != null) profile.Mark(StepStage.BreakJoints, ref mark);
        ReportContacts();
        if (profile != null)
        {
            profile.Mark(StepStage.ReportContacts, ref mark);
            profile.Steps++;
        }
    }

    /// <summary>
    /// Gives a body both speeds. Each speed setter of a swept body refits its swept bounds in the broad phase; with the
    /// spin written first and the linear setter after, a moving swept body is refitted once, to the bounds of both new
    /// speeds, and woken as either setter would wake it.
    /// </summary>
    static void SetVelocities(JBody jb, in JVector velocity, in JVector angularVelocity)
    {
        if (jb.EnableCcd && jb.Velocity != velocity && !MathHelper.CloseToZero(velocity))
        {
            jb.Data.AngularVelocity = angularVelocity;
            jb.Velocity = velocity;
            return;
        }
        jb.Velocity = velocity;
        jb.AngularVelocity = angularVelocity;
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
}
