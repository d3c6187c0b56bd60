/*
 * Checks the rigid body world behind the static Engine.Physics: contacts, sweeps, ray queries,
 * joints, accelerations and the link between scene objects and bodies. Each test first calls
 * Host.StartHeadless, which replaces the world and resets gravity and the step count, so settings
 * such as Gravity must be changed after it. Ground and Ball then build the objects, and Run or
 * Simulate advances time in steps of Dt. ContactLog and BreakLog are components placed on an
 * object to record the events it receives, for the test to compare afterwards.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Physics;

/// <summary>Remembers every contact a body's object hears about, with the step it came in.</summary>
sealed class ContactLog : Component, IContactListener
{
    /// <summary>
    /// Step is the StepCount seen inside the callback, which already counts the running step: an
    /// event in the first Simulate carries 1. The contact is cloned so that the record keeps the
    /// values it had at the event.
    /// </summary>
    public readonly List<(int Step, bool Enter, Contact Contact)> Events = new();
    public void OnContactEnter(Contact contact) => Events.Add((Engine.Physics.StepCount, true, contact.Clone()));
    public void OnContactStay(Contact contact) => Events.Add((Engine.Physics.StepCount, false, contact.Clone()));
}

sealed class BreakLog : Component, IJointBreakListener
{
    public readonly List<Joint> Broken = new();
    public void OnJointBreak(Joint joint) => Broken.Add(joint);
}

public class PhysicsTests
{
    const float Dt = 0.02f;

    /// <summary>
    /// The box is 1 high and its centre lies 0.5 below top, so its upper face is exactly at top.
    /// IsStatic is set without a RigidBody, which is why contacts with it report a null Body.
    /// </summary>
    static SceneObject Ground(float top = 0)
    {
        var g = new SceneObject("Ground") { IsStatic = true };
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return g;
    }

    static RigidBody Ball(string name, Vector3 position, float mass = 1, float radius = 0.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>
    /// Nothing else moves the world on, so the simulated time is exactly steps * 0.02 seconds; 50
    /// steps are one second.
    /// </summary>
    static void Run(int steps)
    {
        for (var i = 0; i < steps; i++) Engine.Physics.Simulate(Dt);
    }

    /// <summary>
    /// The ball's lower side starts 1.5 above the ground and has 80 steps, or 1.6 seconds, to land
    /// and come to rest. Both collision modes must give a single enter followed by stays, though
    /// the continuous one already slows the ball before it touches.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DroppedBodyTouchesOnceThenStaysEveryStep(bool continuous)
    {
        Host.StartHeadless();
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = Ball("Ball", new Vector3(0, 2, 0));
        ball.continuousCollision = continuous;
        var log = ball.SceneObject.AddComponent<ContactLog>();
        // Both lists start with the state before the first step, so index k holds the state after
        // k steps and can be looked up with the Step of a logged event.
        var velocities = new List<Vector3> { Vector3.Zero };
        var heights = new List<float> { ball.Position.Y };
        for (var i = 0; i < 80; i++)
        {
            Engine.Physics.Simulate(Dt);
            velocities.Add(ball.Velocity);
            heights.Add(ball.Position.Y);
        }

        Assert.Single(log.Events, e => e.Enter);
        var first = log.Events[0];
        Assert.True(first.Enter);
        // Reported once the surfaces touch, not while a contact is merely predicted.
        Assert.True(heights[first.Step] - 0.5f < 0.006f, "reported while apart: " + heights[first.Step]);
        var impact = velocities[first.Step - 1];
        if (continuous)
        {
            // The predicted contact stops the ball short of the ground before the touch is reported.
            Assert.True(heights.Min() > 0.495f);
        }
        else
        {
            // Two steps before the report the ball must still be clearly apart, which limits the
            // delay of the report to less than one full step of contact.
            Assert.True(heights[first.Step - 2] - 0.5f > 0.006f, "reported late");
            // The impact's relative velocity is the ball's velocity coming into that step (ground minus ball).
            Assert.True(impact.Y < -4.5f, "impact " + impact);
        }
        // Relative velocity is the other side's minus one's own. If the ball arrives at -5, it
        // hears 0 - (-5) = +5, while the ground hears -5 - 0 = -5 further down.
        Assert.Equal(-impact.Y, first.Contact.RelativeVelocity.Y, 3);
        Assert.Same(ground.GetComponent<BoxCollider>(), first.Contact.Collider);
        Assert.Null(first.Contact.Body);
        Assert.NotEmpty(first.Contact.Points);
        Assert.All(first.Contact.Points, p => Assert.True(p.Normal.Y > 0.99f, "normal from the ground toward the ball"));
        Assert.All(first.Contact.Points, p => Assert.Equal(0, p.Point.Y, 1));
        // Then one continuing contact in every later step.
        for (var i = 1; i < log.Events.Count; i++)
        {
            Assert.False(log.Events[i].Enter);
            // Steps must follow each other without a gap, and the last event must belong to the
            // last step, so a contact that flickers while the ball rests would fail.
            Assert.Equal(log.Events[i - 1].Step + 1, log.Events[i].Step);
        }
        Assert.Equal(Engine.Physics.StepCount, log.Events[^1].Step);

        // The ground hears the same impact, from the other side.
        var g = Assert.Single(groundLog.Events, e => e.Enter);
        Assert.Same(ball, g.Contact.Body);
        Assert.Equal(first.Step, g.Step);
        Assert.Equal(impact.Y, g.Contact.RelativeVelocity.Y, 3);
        Assert.All(g.Contact.Points, p => Assert.True(p.Normal.Y < -0.99f));
    }

    /// <summary>
    /// Unswept, the blade's centre is at 0.6, 1.2 and 1.8 after the three steps. The wall fills z
    /// from 0.975 to 1.025 and the blade reaches only 0.025 to each side, so the two never overlap
    /// at the end of a step. Only a test along the path can find the wall, and a single sweep pass
    /// must be enough for that.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    public void AThinFastBladeIsStoppedByAThinWallOnlyWhenSwept(bool continuous, int passes)
    {
        Host.StartHeadless();
        Engine.Physics.Gravity = Vector3.Zero;
        Engine.Physics.SweepPasses = passes;
        var wall = new SceneObject("Wall") { IsStatic = true };
        wall.Transform.Position = new Vector3(0, 0, 1);
        wall.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.05f);
        var blade = new SceneObject("Blade");
        blade.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.05f, 0.05f);
        var rb = blade.AddComponent<RigidBody>();
        rb.continuousCollision = continuous;
        rb.Velocity = new Vector3(0, 0, 30); // 0.6 a step: from one side of the wall to the other
        Run(3);
        if (continuous) Assert.True(rb.Position.Z < 1f, "swept through the wall: " + rb.Position.Z);
        else Assert.True(rb.Position.Z > 1f, "an unswept blade this fast should pass: " + rb.Position.Z);
    }

    [Fact]
    public void RayReturnsEveryBodyAndTheWall()
    {
        Host.StartHeadless();
        var near = Ball("Near", new Vector3(0, 0, 3));
        var far = Ball("Far", new Vector3(0.2f, 0, 6), radius: 0.5f);
        // Enlarged after the collider was created: the query below must use the new radius, and it
        // must see these objects although no step has run yet.
        far.SceneObject.GetComponent<SphereCollider>()!.radius = 1f;
        var wall = new SceneObject("Wall") { IsStatic = true };
        wall.Transform.Position = new Vector3(0, 0, 10);
        wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 1);
        var hits = new List<RayHit>();

        var n = Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 100, hits);

        Assert.Equal(3, n);
        // Sorted here so that the checks do not depend on the order in which RaycastAll fills the
        // list.
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        Assert.Equal(2.5f, hits[0].Distance, 3);
        Assert.Same(near, hits[0].Body);
        Assert.False(hits[0].IsStatic);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 2.5f), hits[0].Bounds.Min, new VectorComparer(1e-3f));
        Assert.Equal(new Vector3(0.5f, 0.5f, 3.5f), hits[0].Bounds.Max, new VectorComparer(1e-3f));
        // The ray passes 0.2 beside the centre of a sphere of radius 1, so it enters sqrt(1 -
        // 0.04) ≈ 0.98 before the centre, at about 5.02.
        Assert.Equal(6 - MathF.Sqrt(1 - 0.04f), hits[1].Distance, 3);
        Assert.Same(far, hits[1].Body);
        Assert.Equal(new Vector3(0.2f, 0, 6), hits[1].Bounds.Center, new VectorComparer(1e-3f));
        Assert.Equal(9.5f, hits[2].Distance, 3);
        Assert.Null(hits[2].Body);
        Assert.True(hits[2].IsStatic);
        Assert.Equal(new Vector3(4, 4, 1), hits[2].Bounds.Size, new VectorComparer(1e-3f));
        Assert.Equal(new Vector3(0, 0, 2.5f), hits[0].Point, new VectorComparer(1e-3f));

        // A length of 4 reaches the near ball at 2.5 but not the far one at about 5.02.
        Assert.Equal(1, Engine.Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 4, hits));
        // A ray that starts inside a body does not hit that body.
        Assert.Equal(2, Engine.Physics.RaycastAll(new Ray(new Vector3(0, 0, 3), Vector3.UnitZ), 100, hits));
    }

    /// <summary>
    /// Either limit at 0 is enough to break the joint, even when the other one is infinite.
    /// </summary>
    [Theory]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void JointWithZeroBreakValueLetsThePartFallOnTheNextStep(float force, float torque)
    {
        Host.StartHeadless();
        var holder = Ball("Holder", new Vector3(0, 3, 0));
        // A kinematic holder is not pulled down by gravity, so the part can keep its height only
        // through the joint.
        holder.isKinematic = true;
        var part = Ball("Part", new Vector3(0, 2, 0), radius: 0.25f);
        var joint = part.SceneObject.AddComponent<Joint>();
        joint.connectedBody = holder;
        joint.anchor = new Vector3(0, 0.5f, 0);
        var log = part.SceneObject.AddComponent<BreakLog>();
        Joint? reported = null;
        Engine.Physics.JointBroken += Report;
        try
        {
            // The joint has to hold first, with its default limits; otherwise the break below
            // could come from an unstable setup instead of the zero limit.
            Run(10);
            Assert.Empty(log.Broken);
            Assert.Equal(2, part.Position.Y, 2);

            joint.breakForce = force;
            joint.breakTorque = torque;
            Run(1);
            Assert.Same(joint, Assert.Single(log.Broken));
            Assert.Same(joint, reported);
            Assert.True(joint.IsBroken);
            // Breaking also takes the joint off its object, so code that keeps a reference has to
            // ask IsBroken and not look the component up again.
            Assert.Null(part.SceneObject.GetComponent<Joint>());
            Run(25);
            Assert.True(part.Position.Y < 1, "the part falls away: " + part.Position.Y);
            // 25 more steps must not report the same joint a second time.
            Assert.Single(log.Broken);
        }
        finally { Engine.Physics.JointBroken -= Report; }

        void Report(Joint j) => reported = j;
    }

    [Fact]
    public void JoinedBodiesDoNotCollideUntilTheJointBreaks()
    {
        Host.StartHeadless();
        Engine.Physics.Gravity = Vector3.Zero;
        var a = Ball("A", Vector3.Zero);
        // Two radii of 0.5 at a distance of 0.6 overlap by 0.4 from the start, so the empty log
        // can only come from the joint holding back their contacts.
        var b = Ball("B", new Vector3(0.6f, 0, 0));
        var log = a.SceneObject.AddComponent<ContactLog>();
        var j = b.SceneObject.AddComponent<Joint>();
        j.connectedBody = a;
        j.kind = JointKind.Ball;
        Run(5);
        Assert.Empty(log.Events);
        j.breakForce = 0;
        Run(3);
        Assert.NotEmpty(log.Events);
    }

    /// <summary>
    /// The depth is the sum of the radii minus the distance: 1 - 0.8 = 0.2. At 1.2 the spheres are
    /// apart and the result is 0, not -0.2. No step is run, so the value comes from the present
    /// positions.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.2f)]
    [InlineData(1.2f, 0f)]
    public void PenetrationIsTheOverlapOfTwoCollidersNow(float apart, float depth)
    {
        Host.StartHeadless();
        var a = Ball("A", Vector3.Zero);
        var b = Ball("B", new Vector3(apart, 0, 0));
        Assert.Equal(depth, Engine.Physics.Penetration(a.SceneObject.GetComponent<SphereCollider>()!, b.SceneObject.GetComponent<SphereCollider>()!), 3);
    }

    [Fact]
    public void EqualAccelerationsMoveDifferentMassesEqually()
    {
        Host.StartHeadless();
        Engine.Physics.Gravity = Vector3.Zero;
        var light = Ball("Light", new Vector3(-5, 0, 0), mass: 1);
        // Mass and radius both differ, so mass and inertia do too; an acceleration that was
        // treated as a force or torque would move the two bodies differently.
        var heavy = Ball("Heavy", new Vector3(5, 0, 0), mass: 50, radius: 1);
        for (var i = 0; i < 50; i++)
        {
            foreach (var b in new[] { light, heavy })
            {
                // Added again before each step because an acceleration is used up by one Simulate;
                // 50 steps at 2 per second squared give the speed of 2 checked below.
                b.AddAcceleration(new Vector3(0, 2, 1));
                b.AddAngularAcceleration(new Vector3(0, 3, 0));
            }
            Engine.Physics.Simulate(Dt);
        }
        Assert.Equal(light.Velocity, heavy.Velocity, new VectorComparer(1e-4f));
        Assert.Equal(light.AngularVelocity, heavy.AngularVelocity, new VectorComparer(1e-3f));
        Assert.Equal(light.Position - new Vector3(-5, 0, 0), heavy.Position - new Vector3(5, 0, 0), new VectorComparer(1e-4f));
        Assert.Equal(2 * 50 * Dt, light.Velocity.Y, 2);
        // The object follows the body.
        Assert.Equal(heavy.Position, heavy.Transform.Position, new VectorComparer(1e-4f));
        // Accelerations last one step.
        var v = light.Velocity;
        Engine.Physics.Simulate(Dt);
        Assert.Equal(v, light.Velocity, new VectorComparer(1e-3f));
    }

    [Fact]
    public void MaximumAngularSpeedClamps()
    {
        Host.StartHeadless();
        Engine.Physics.Gravity = Vector3.Zero;
        var b = Ball("Spinner", Vector3.Zero);
        b.MaxAngularSpeed = 5;
        // Without drag the limit is the only thing that can change the spin, so the exact 5 and
        // the later 50 can be expected.
        b.angularDrag = 0;
        b.AngularVelocity = new Vector3(0, 100, 0);
        Engine.Physics.Simulate(Dt);
        Assert.Equal(5, b.AngularVelocity.Length(), 3);
        for (var i = 0; i < 10; i++)
        {
            // In one step this adds 1000 * 0.02 = 20 about another axis, far above the limit, so
            // the clamp must act on the length of the whole vector and not just on values set
            // directly.
            b.AddAngularAcceleration(new Vector3(1000, 0, 0));
            Engine.Physics.Simulate(Dt);
            Assert.True(b.AngularVelocity.Length() <= 5.001f);
        }
        b.MaxAngularSpeed = 100;
        b.AngularVelocity = new Vector3(0, 50, 0);
        Engine.Physics.Simulate(Dt);
        Assert.Equal(50, b.AngularVelocity.Length(), 0);
    }

    [Fact]
    public void ReleasedSwordCollidersMoveToItsNewBody()
    {
        Host.StartHeadless();
        Ground();
        var hand = Ball("Hand", new Vector3(0, 2, 0), radius: 0.1f);
        hand.isKinematic = true;
        var sword = new SceneObject("Sword");
        sword.Transform.SetParent(hand.Transform, false);
        sword.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
        var blade = sword.AddComponent<BoxCollider>();
        blade.size = new Vector3(0.05f, 0.02f, 1f);
        blade.center = new Vector3(0, 0, 0.5f);
        Run(3);
        // The sword has no body yet, so its collider belongs to the nearest body above it, the
        // hand, next to the hand's own sphere.
        Assert.Same(hand, blade.AttachedRigidBody);
        Assert.Equal(2, hand.Colliders.Count);
        // Held: the blade's box is where the hand carries it.
        Assert.Equal(new Vector3(0, 2, 0.7f), blade.Bounds.Center, new VectorComparer(1e-3f));

        // Adding a body to the sword takes the blade away from the hand at once, before any step.
        // The centre of mass then lies at the middle of the only collider: 0.2 from the local
        // position plus 0.5 from the box centre gives z = 0.7.
        var own = sword.AddComponent<RigidBody>();
        var swordLog = sword.AddComponent<ContactLog>();
        Assert.Same(own, blade.AttachedRigidBody);
        Assert.Single(hand.Colliders);
        Assert.Same(blade, Assert.Single(own.Colliders));
        Assert.Equal(RigidBody.DefaultMaxAngularSpeed, own.MaxAngularSpeed);
        Assert.Equal(new Vector3(0, 2, 0.7f), own.WorldCenterOfMass, new VectorComparer(1e-3f));
        Run(60);
        // It falls on its own, still a child of the hand in the hierarchy, while the hand stays.
        Assert.Same(hand.Transform, sword.Transform.Parent);
        Assert.True(sword.Transform.Position.Y < 0.5f);
        Assert.Equal(2, hand.Position.Y, 3);
        Assert.Contains(swordLog.Events, e => e.Enter && e.Contact.Body == null);
        // The search includes the hand's own object, so both bodies are counted while the sword is
        // still its child.
        Assert.Equal(2, hand.SceneObject.GetComponentsInChildren<RigidBody>().Count);
    }

    [Fact]
    public void CollidersKeepTheirOffsetRotationAndScaleInTheirBody()
    {
        Host.StartHeadless();
        Engine.Physics.Gravity = Vector3.Zero;
        var o = new SceneObject("Body");
        o.Transform.Position = new Vector3(1, 2, 3);
        var rb = o.AddComponent<RigidBody>();
        var child = new SceneObject("Part");
        child.Transform.SetParent(o.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = child.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 0.5f, 0.25f);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.direction = CapsuleDirection.X;
        capsule.radius = 0.1f;
        capsule.height = 1f;

        Assert.Equal(2, rb.Colliders.Count);
        // Turned a quarter about y and doubled: x size 0.25*2, z size 1*2.
        Assert.Equal(new Vector3(0.5f, 1f, 2f), box.Bounds.Size, new VectorComparer(1e-3f));
        Assert.Equal(new Vector3(2, 2, 3), box.Bounds.Center, new VectorComparer(1e-3f));
        // The height of 1 includes the round ends, so the capsule is 1 long on x and 2 * 0.1 = 0.2
        // thick.
        Assert.Equal(new Vector3(1f, 0.2f, 0.2f), capsule.Bounds.Size, new VectorComparer(1e-3f));
        // The centre of mass sits between the two volumes, weighted by volume; the object keeps its origin.
        Assert.True(rb.WorldCenterOfMass.X > 1.5f && rb.WorldCenterOfMass.X < 2f);
        Assert.Equal(new Vector3(1, 2, 3), rb.Position, new VectorComparer(1e-4f));

        // Turning the body about its centre of mass keeps that point and moves the origin around it.
        var com = rb.WorldCenterOfMass;
        rb.angularDrag = 0;
        rb.AngularVelocity = new Vector3(0, MathF.PI, 0);
        Run(50);
        Assert.Equal(com, rb.WorldCenterOfMass, new VectorComparer(1e-3f));
        // π per second for 50 steps of 0.02 is half a turn, which carries the origin to the
        // opposite side of the centre of mass: x = 2 * com.X - 1, or about 2.94.
        Assert.Equal(new Vector3(2 * com.X - 1, 2, 2 * com.Z - 3), o.Transform.Position, new VectorComparer(2e-2f));
    }

    [Fact]
    public void MovingTheObjectByHandMovesItsBody()
    {
        Host.StartHeadless();
        Ground();
        var b = Ball("Ball", new Vector3(0, 0.5f, 0));
        Run(5);
        b.Transform.Position = new Vector3(3, 4, 0);
        var hits = new List<RayHit>();
        // Asked before the next step, so the query itself has to pick up the moved transform: from
        // y = 10 down to the ball's top at 4.5 is 5.5. The ground is hit as well, hence Contains.
        Engine.Physics.RaycastAll(new Ray(new Vector3(3, 10, 0), -Vector3.UnitY), 100, hits);
        Assert.Contains(hits, h => h.Body == b && MathF.Abs(h.Distance - 5.5f) < 1e-3f);
        Run(1);
        Assert.Equal(3, b.Position.X, 3);
        // One step of gravity from height 4 moves the ball only slightly; a body still at its old
        // place would be near 0.5.
        Assert.True(b.Position.Y < 4 && b.Position.Y > 3.9f);
        // A static collider moved by hand moves too.
        var wall = new SceneObject("Wall") { IsStatic = true };
        wall.AddComponent<BoxCollider>();
        Run(1);
        wall.Transform.Position = new Vector3(-5, 0, 0);
        Assert.Equal(new Vector3(-5, 0, 0), wall.GetComponent<BoxCollider>()!.Bounds.Center, new VectorComparer(1e-4f));
    }

    [Fact]
    public void EachHostRunGetsAFreshWorld()
    {
        Host.StartHeadless();
        // Leaves changed gravity, a ball at the origin and three steps behind, so that the second
        // StartHeadless has something to reset.
        Engine.Physics.Gravity = Vector3.Zero;
        Ball("Old", Vector3.Zero);
        Run(3);
        Host.StartHeadless();
        Assert.Equal(Engine.Physics.DefaultGravity, Engine.Physics.Gravity);
        Assert.Equal(0, Engine.Physics.StepCount);
        Assert.Equal(0, Engine.Physics.RaycastAll(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), 100, new List<RayHit>()));
        var b = Ball("New", Vector3.Zero);
        Run(10);
        Assert.True(b.Position.Y < -0.1f);
    }

    [Fact]
    public void DisabledBodyLeavesItsCollidersToTheBodyAbove()
    {
        Host.StartHeadless();
        Engine.Physics.Gravity = Vector3.Zero;
        var outer = Ball("Outer", Vector3.Zero);
        var inner = Ball("Inner", new Vector3(2, 0, 0));
        // The world position is kept, so inner stays at x = 2 and only the hierarchy changes; its
        // collider still belongs to its own enabled body.
        inner.Transform.SetParent(outer.Transform, true);
        var innerCollider = inner.SceneObject.GetComponent<SphereCollider>()!;
        Assert.Same(inner, innerCollider.AttachedRigidBody);
        inner.Enabled = false;
        Assert.Same(outer, innerCollider.AttachedRigidBody);
        Assert.Equal(2, outer.Colliders.Count);
        // Destroying the parent takes the child along. The ray runs through the place where outer
        // stood, and the step after it must get by without the removed bodies.
        SceneObject.DestroyImmediate(outer.SceneObject);
        Assert.Equal(0, Engine.Physics.RaycastAll(new Ray(new Vector3(0, 0, -5), Vector3.UnitZ), 100, new List<RayHit>()));
        Run(1);
    }

    [Fact]
    public void NothingStepsTheWorldButAnExplicitCall()
    {
        Host.StartHeadless();
        var b = Ball("Ball", new Vector3(0, 5, 0));
        // Frames alone do not step the physics; only an unpaused PhysicsStepper does so, as the
        // second half shows.
        Host.RunFrames(20);
        Assert.Equal(5, b.Position.Y, 4);
        Assert.Equal(0, Engine.Physics.StepCount);

        var stepper = new SceneObject("Stepper").AddComponent<PhysicsStepper>();
        stepper.paused = true;
        Host.RunFrames(20);
        Assert.Equal(5, b.Position.Y, 4);
        stepper.paused = false;
        Host.RunFrames(20);
        Assert.True(Engine.Physics.StepCount > 0);
        Assert.True(b.Position.Y < 5);
    }
}

/// <summary>
/// Compares by distance, so eps limits the whole difference and not each component. Such equality
/// is not transitive: with eps 0.001, points at 0, 0.0008 and 0.0016 match their neighbours, but
/// the outer two do not match.
/// </summary>
sealed class VectorComparer(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
    /// <summary>
    /// Vectors that count as equal must share a hash, and close values cannot be hashed apart
    /// reliably, so one constant serves them all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
