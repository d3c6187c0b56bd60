/*
 * Drops the ragdoll template onto a static floor and steps the physics world by hand to check that
 * its jointed bodies hold together. One test shoves the chest in three directions and demands that
 * the parts come to rest unbroken. The other pins the pelvis and chest, gives the sword a body of
 * its own and watches the wrist. Both start the headless host before making objects, and both
 * measure a joint's drift as the distance between its two world anchors, which coincide when the
 * joint holds perfectly.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// Each row is an acceleration handed to the chest once, before the first step. The middle
    /// number is 0 throughout, so the pushes are level and gravity alone brings the figure down.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 20)]
    [InlineData(-40, 0, 0)]
    [InlineData(0, 0, -50)]
    public void TemplateRagdollFallsAndLiesStill(float x, float y, float z)
    {
        Host.StartHeadless();
        var messages = new List<string>();
        void Keep(string text, string stack, LogKind kind) => messages.Add(text);
        // Listening has to begin before the template is instantiated, or messages logged while its
        // bodies and joints come up would be missed. The event is static, so the handler is taken
        // off again once the set-up is done.
        Log.MessageReceived += Keep;
        var ground = new SceneObject("Ground") { IsStatic = true };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var template = Resources.Load<ObjectTemplate>("Tests/Ragdoll");
        Assert.NotNull(template);
        var ragdoll = SceneObject.Instantiate(template, new Vector3(0, 0.3f, 0), Quaternion.Identity)!;
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        var joints = ragdoll.GetComponentsInChildren<Joint>();
        // The parts form a tree: each body but the root hangs on its parent by one joint, hence 13
        // bodies and 12 joints.
        Assert.Equal(13, bodies.Count);
        Assert.Equal(12, joints.Count);
        // The sword's blade is part of the right hand's body.
        var hand = ragdoll.Transform.Find("Pelvis/Chest/RightUpperArm/RightForearm/RightHand")!.SceneObject.GetComponent<RigidBody>()!;
        Assert.Equal(2, hand.Colliders.Count);
        Log.MessageReceived -= Keep;
        Assert.DoesNotContain(messages, m => m.Contains("Ragdoll"));
        // Each part holds to the part above it.
        Assert.All(joints, j => Assert.Same(j.SceneObject.Parent!.GetComponent<RigidBody>(), j.ConnectedBody));

        // Give it a shove so that it falls over rather than balancing.
        bodies[1].AddAcceleration(new Vector3(x, y, z));
        var worstDrift = 0f;
        var worst = "";
        float peakForce = 0, peakTorque = 0;
        // Ten simulated seconds in whole steps, for example 500 at 0.02 s. Rounding keeps the cast
        // from dropping a step when the float division lands just under a whole number.
        var steps = (int)MathF.Round(10f / Time.FixedDeltaTime);
        for (var i = 0; i < steps; i++)
        {
            Engine.Physics.Simulate(Time.FixedDeltaTime);
            foreach (var b in bodies)
            {
                // Checked at every step, so a failure names the part at the moment it goes wrong
                // and not after the error has spread through the joints.
                Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y) && float.IsFinite(b.Position.Z), b.Name + " is not finite");
                Assert.True(b.Velocity.Length() < 20, b.Name + " exploded: " + b.Velocity);
            }
            foreach (var j in joints)
            {
                peakForce = MathF.Max(peakForce, j.CurrentForce);
                peakTorque = MathF.Max(peakTorque, j.CurrentTorque);
                var d = Vector3.Distance(j.WorldAnchor, j.ConnectedWorldAnchor);
                // The name must be taken before the maximum is raised on the next line; the other
                // way round, d could never exceed worstDrift and the message would stay empty.
                if (d > worstDrift) worst = j.Name + " at step " + i;
                worstDrift = MathF.Max(worstDrift, d);
            }
        }
        Assert.True(worstDrift < 0.01f, "a joint drifted apart by " + worstDrift + ": " + worst);
        // The joints felt the fall, well within what the template lets them bear.
        Assert.True(peakForce > 10 && peakForce < 20000, "peak joint force " + peakForce);
        // Torque has only a ceiling, while the force above also has a floor of 10, which proves
        // that the joints report a load at all. The force ceiling of 20000 is the breakForce
        // checked below.
        Assert.True(peakTorque < 5000, "peak joint torque " + peakTorque);
        Assert.All(joints, j => Assert.True(j.IsActive && !j.IsBroken, j.Name + " broke"));
        Assert.All(joints, j => Assert.Equal(20000, j.breakForce));
        foreach (var b in bodies)
        {
            // Lying on the ground, near where it fell, and at rest.
            Assert.InRange(b.Position.Y, -0.05f, 1.0f);
            // The ragdoll was placed at x = z = 0, so this length is its level distance from the
            // start.
            Assert.True(new Vector2(b.Position.X, b.Position.Z).Length() < 3, b.Name + " flew off to " + b.Position);
            Assert.True(b.Velocity.Length() < 0.5f, b.Name + " still moves: " + b.Velocity);
        }
        Assert.True(bodies[1].Position.Y < 0.5f, "the chest should be down: " + bodies[1].Position);
    }

    [Fact]
    public void ReleasingTheSwordKeepsTheHandOnItsArm()
    {
        Host.StartHeadless();
        var ground = new SceneObject("Ground") { IsStatic = true };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var ragdoll = SceneObject.Instantiate(Resources.Load<ObjectTemplate>("Tests/Ragdoll"), new Vector3(0, 0.02f, 0), Quaternion.Identity)!;
        var handObject = ragdoll.Transform.Find("Pelvis/Chest/RightUpperArm/RightForearm/RightHand")!.SceneObject;
        var hand = handObject.GetComponent<RigidBody>()!;
        var wrist = handObject.GetComponent<Joint>()!;
        var sword = handObject.Transform.Find("Sword")!.SceneObject;
        var blade = sword.GetComponent<BoxCollider>()!;
        // Hold the chest up so that the arm hangs.
        ragdoll.Transform.Find("Pelvis/Chest")!.SceneObject.GetComponent<RigidBody>()!.isKinematic = true;
        // The pelvis is pinned along with the chest so that neither falls or gets dragged by the
        // swinging arm.
        ragdoll.Transform.Find("Pelvis")!.SceneObject.GetComponent<RigidBody>()!.isKinematic = true;
        // Twenty steps of 0.02 s give the arm 0.4 s to hang before the centre of mass is read with
        // the blade still counted in it.
        for (var i = 0; i < 20; i++) Engine.Physics.Simulate(0.02f);
        Assert.Same(hand, blade.AttachedRigidBody);
        var centreHeld = hand.WorldCenterOfMass;

        // The new body takes the blade's collider over from the hand, which moves the hand's
        // centre of mass. Drift is measured from the very next step, since a wrist anchor left
        // relative to the old centre would show there at once.
        var own = sword.AddComponent<RigidBody>();
        var worst = 0f;
        for (var i = 0; i < 100; i++)
        {
            Engine.Physics.Simulate(0.02f);
            worst = MathF.Max(worst, Vector3.Distance(wrist.WorldAnchor, wrist.ConnectedWorldAnchor));
        }
        Assert.Same(own, blade.AttachedRigidBody);
        Assert.Single(hand.Colliders);
        // The hand's centre of mass moved back into the hand, yet the wrist stays where it was.
        Assert.True(Vector3.Distance(centreHeld, hand.WorldCenterOfMass) > 0.05f);
        Assert.True(worst < 0.01f, "the wrist drifted by " + worst);
        Assert.True(sword.Transform.Position.Y < 0.3f, "the sword falls: " + sword.Transform.Position);
        // Parting is a matter of physics only: the sword falls by itself but stays a child of the
        // hand in the scene tree.
        Assert.Same(handObject.Transform, sword.Transform.Parent);
    }
}
