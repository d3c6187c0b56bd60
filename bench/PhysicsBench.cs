/*
 * Times a 0.02 s physics step of two ragdolls on the ground through the engine's Physics.Simulate
 * and compares it with bare Jitter2 World.Step calls. Run builds the scene and has BuildRaw copy
 * it into a separate solver world. It then settles both worlds, interleaves engine and solver
 * steps on the engine's own world, times raycasts and repeats the comparison for a fall. BuildRaw
 * reads the active scene, so the scene has to be fully populated before it is called and the copy
 * rebuilt whenever the scene is. PairFilter gives the copy its rule that jointed bodies do not
 * collide.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Slashline.Engine;
using EngineBody = Slashline.Engine.RigidBody;
using Joint = Slashline.Engine.Joint;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Slashline.Bench;

/// <summary>
/// One physics step of two template ragdolls with swords lying on the ground, through the engine and
/// through the solver directly with the same bodies, shapes, joints and settings.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    const float Dt = 0.02f;
    /// <summary>
    /// At 0.02 s a step, 150 steps settle the scene for 3 simulated seconds.
    /// </summary>
    const int Settle = 150, Steps = 2000;

    /// <summary>
    /// The handlers only bump a counter and allocate nothing themselves, so they add next to
    /// nothing to the engine's step figures.
    /// </summary>
    sealed class Quiet : Component, IContactListener
    {
        public int Count;
        public void OnContactEnter(Contact contact) => Count++;
        public void OnContactStay(Contact contact) => Count++;
    }

    public void Run(BenchReport report)
    {
        Host.StartHeadless();
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0, just below the
        // ragdolls' starting height.
        var ground = new SceneObject("Ground") { IsStatic = true };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var template = Resources.Load<ObjectTemplate>("Tests/Ragdoll") ?? throw new InvalidOperationException("Tests/Ragdoll is missing");
        var a = SceneObject.Instantiate(template, new Vector3(-0.8f, 0.05f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2))!;
        var b = SceneObject.Instantiate(template, new Vector3(0.8f, 0.05f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2))!;
        // The hands listen, as a fighter's sword hand does.
        foreach (var r in new[] { a, b })
            r.Transform.Find("Pelvis/Chest/RightUpperArm/RightForearm/RightHand")!.SceneObject.AddComponent<Quiet>();

        // The same scene built straight in the solver, from the engine's own description of it.
        var raw = BuildRaw();

        // Both worlds advance the same number of steps, so the contact counts reported below are
        // taken at equal simulated time.
        for (var i = 0; i < Settle; i++)
        {
            Engine.Physics.Simulate(Dt);
            raw.Step(Dt, false);
        }
        var bodies = a.GetComponentsInChildren<EngineBody>().Count + b.GetComponentsInChildren<EngineBody>().Count;
        report.Line("bodies (two ragdolls with swords)", bodies, "");
        report.Line("solver contact pairs after settling (engine world)", Engine.Physics.World.RawData.ActiveContacts.Length, "");
        report.Line("solver contact pairs after settling (hand-built copy)", raw.RawData.ActiveContacts.Length, "");

        // Same world, same state: alternate blocks stepped through the engine and straight through its solver world.
        var world = Engine.Physics.World;
        double engineTicks = 0, solverTicks = 0;
        long engineBytes = 0;
        // Alternate single steps, so that both see the same state and neither keeps the caches to itself.
        long solverBytes = 0;
        // Each pass moves the one shared world forward twice, 0.04 s in all: once through the
        // engine, once bare. The readings t1 and b1 close the engine's share and open the
        // solver's.
        for (var i = 0; i < Steps; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Engine.Physics.Simulate(Dt);
            var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            // Passing false keeps the solver single-threaded. The allocation counter covers the
            // current thread alone and would miss bytes allocated on worker threads.
            world.Step(Dt, false);
            var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            engineTicks += t1 - t0;
            solverTicks += t2 - t1;
            engineBytes += b1 - b0;
            solverBytes += GC.GetAllocatedBytesForCurrentThread() - b1;
        }
        // Turns a tick total into microseconds per step. With a frequency of 1e9 the factor is 1e6
        // / 1e9 / 2000 = 5e-7, so 40,000,000 ticks come out as 20 us.
        var us = 1e6 / System.Diagnostics.Stopwatch.Frequency / Steps;
        report.Line("engine Physics.Simulate per step", engineTicks * us, "us");
        report.Line("the same world's World.Step per step", solverTicks * us, "us");
        report.Line("ratio engine / solver (goal <= 1.15)", engineTicks / solverTicks, "x");
        report.Line("allocations per engine step (goal 0)", (double)engineBytes / Steps, "B");
        report.Line("allocations per bare solver step", (double)solverBytes / Steps, "B");
        var hits = new List<RayHit>();
        var chest = a.Transform.Find("Pelvis/Chest")!.SceneObject.GetComponent<EngineBody>()!.WorldCenterOfMass;
        // Starts 5 units above the chest's centre of mass and reaches 100 units down, far enough
        // to pass through the body and meet the ground as well.
        var ray = new Ray(chest + new Vector3(0, 5, 0), -Vector3.UnitY);
        Engine.Physics.RaycastAll(ray, 100, hits);
        report.Line("ray down through a chest: hits", hits.Count, "");
        report.Measure("Physics.RaycastAll down through a chest", 2000, () => Engine.Physics.RaycastAll(ray, 100, hits));

        // A hand-built copy drifts into its own resting pose, so its cost is a reference, not the ratio's base.
        report.Measure("hand-built solver copy World.Step (own resting pose)", Steps, () => raw.Step(Dt, false));

        // Falling, not lying: the first second after the drop, where contacts come and go.
        Host.StartHeadless();
        ground = new SceneObject("Ground") { IsStatic = true };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        a = SceneObject.Instantiate(template, new Vector3(-0.8f, 0.3f, 0), Quaternion.Identity)!;
        b = SceneObject.Instantiate(template, new Vector3(0.8f, 0.3f, 0), Quaternion.Identity)!;
        raw = BuildRaw();
        // Both start from the same pose here, so the hand-built copy is a fair base for the first second.
        var (fallEngine, _) = report.Measure("engine Simulate, first 50 steps of a fall", 1, () => { for (var i = 0; i < 50; i++) Engine.Physics.Simulate(Dt); }, warmup: 0);
        // One iteration and no warm-up, as for the engine above: a fall happens once, and a
        // warm-up run would use up the very steps to be timed. 50 steps of 0.02 s make the first
        // second.
        var (fallRaw, _) = report.Measure("hand-built solver copy, first 50 steps of a fall", 1, () => { for (var i = 0; i < 50; i++) raw.Step(Dt, false); }, warmup: 0);
        report.Line("ratio while falling engine / hand-built copy", fallEngine / fallRaw, "x");
        raw.Dispose();
        Host.StartHeadless();
    }

    sealed class PairFilter(HashSet<(JBody, JBody)> pairs) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Returning true lets a pair go on to collision detection. Proxies that are not both
            // rigid body shapes have no joint to look up, so they pass.
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            return !pairs.Contains((sa.RigidBody, sb.RigidBody));
        }
    }

    static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// System.Numerics multiplies row vectors and the solver column vectors, so the 3x3 part is
    /// transposed: M12 lands in the second row, first column.
    /// </summary>
    static JMatrix J3(in Matrix4x4 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);

    /// <summary>Copies every engine body, collider and joint of the active scene into a new solver world.</summary>
    static World BuildRaw()
    {
        Engine.Physics.Sync();
        // Deactivation is off so that resting bodies keep being solved; otherwise a settled scene
        // would fall asleep and cost almost nothing.
        var w = new World
        {
            AllowDeactivation = false,
            Gravity = J(Engine.Physics.Gravity),
            SubstepCount = Engine.Physics.Substeps,
            SolverIterations = (Engine.Physics.SolverIterations, 4),
        };
        var map = new Dictionary<EngineBody, JBody>();
        var pairs = new HashSet<(JBody, JBody)>();
        foreach (var root in SceneManager.ActiveScene!.RootObjects)
        {
            foreach (var c in root.GetComponentsInChildren<Collider>())
            {
                // Colliders that belong to a rigid body are added to that body in the loop below;
                // here they would become static duplicates.
                if (c.AttachedRigidBody != null) continue;
                var body = w.CreateRigidBody();
                var t = c.Transform;
                var shape = c.CreateShape(t.LocalToWorld * Matrix4x4.CreateTranslation(-t.Position), out var center, out var lin, out var tr, out _);
                body.AddShape(tr || center != Vector3.Zero ? new TransformedShape(shape, J(center), J3(lin)) : shape);
                body.MotionType = MotionType.Static;
                body.Friction = c.friction;
            }
            foreach (var rb in root.GetComponentsInChildren<EngineBody>())
            {
                var body = w.CreateRigidBody();
                // Takes world space into the body's own frame: first the centre of mass moves to
                // the origin, then the body's rotation is undone. The solver places a body by its
                // centre of mass, which is why Position is set from WorldCenterOfMass below.
                var frame = Matrix4x4.CreateTranslation(-rb.WorldCenterOfMass) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rb.Rotation));
                float friction = 0;
                foreach (var c in rb.Colliders)
                {
                    var shape = c.CreateShape(c.Transform.LocalToWorld * frame, out var center, out var lin, out var tr, out _);
                    // The matrix product leaves rounding residue in the centre, so offsets up to
                    // 1e-6 (1e-12 squared) count as zero and skip the wrapper. Preserve puts off
                    // the mass computation until SetMassInertia, which needs all shapes in place.
                    body.AddShape(tr || center.LengthSquared() > 1e-12f ? new TransformedShape(shape, J(center), J3(lin)) : shape, MassInertiaUpdateMode.Preserve);
                    friction += c.friction;
                }
                // The body gets the plain mean of its colliders' friction; with no colliders the
                // divisor is 1 and the result 0.
                body.Friction = friction / Math.Max(1, rb.Colliders.Count);
                body.SetMassInertia(rb.mass);
                body.Orientation = J(rb.Rotation);
                body.Position = J(rb.WorldCenterOfMass);
                // Converts a continuous drag rate to the share of spin lost in one step of Dt: a
                // drag of 5 gives 1 - exp(-0.1), about 0.095. Linear damping stays 0.
                body.Damping = (0, 1f - MathF.Exp(-rb.angularDrag * Dt));
                map[rb] = body;
            }
        }
        // Joints need a second pass because both of their bodies must already be in the map,
        // whichever root they sit under.
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            foreach (var j in root.GetComponentsInChildren<Joint>())
            {
                var b1 = map[j.Body!];
                // A joint without a connected body is pinned to the world through the solver's
                // null body.
                var b2 = j.ConnectedBody != null ? map[j.ConnectedBody] : w.NullBody;
                var anchor = J(j.WorldAnchor);
                var axis = J(Vector3.Normalize(j.Transform.TransformDirection(j.axis)));
                if (j.kind == JointKind.Hinge)
                {
                    var h = new HingeJoint(w, b1, b2, anchor, axis, AngularLimit.FromDegree(j.minAngle, j.maxAngle), JointDrive.None);
                    h.BallSocket.Bias = 0.5f;
                }
                else
                {
                    // Any kind other than a hinge becomes three constraints: the socket holds the
                    // anchor, the cone limits swing away from the axis, and the twist limits
                    // turning about it.
                    var s = w.CreateConstraint<BallSocket>(b1, b2);
                    s.Initialize(anchor);
                    s.Bias = 0.5f;
                    w.CreateConstraint<ConeLimit>(b1, b2).Initialize(axis, AngularLimit.FromDegree(0, j.swingLimit));
                    w.CreateConstraint<TwistAngle>(b1, b2).Initialize(axis, axis, AngularLimit.FromDegree(j.minAngle, j.maxAngle));
                }
                // The filter looks up an ordered tuple and the broad phase may present the shapes
                // either way round, so both orders are stored.
                pairs.Add((b1, b2));
                pairs.Add((b2, b1));
            }
        }
        w.BroadPhaseFilter = new PairFilter(pairs);
        return w;
    }
}
