using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Physics;

/// <summary>A body added disabled and prepared at set-up, enabled mid-scene (a sword leaving the hand).</summary>
public class PreparedBodyTests
{
    const float Dt = 0.01f;

    /// <summary>A spinning hand low over a floor, carrying a blade, among balls in the blade's way: at the release the
    /// blade touches several things at once, so the order the solver takes its contacts in shows.</summary>
    static (RigidBody Hand, SceneObject Sword) Scene(bool prepared)
    {
        Host.StartHeadless();
        var ground = new SceneObject("Ground") { IsStatic = true };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        for (var i = 0; i < 4; i++)
        {
            var ball = new SceneObject("Ball" + i);
            ball.Transform.Position = new Vector3(-0.3f + 0.2f * i, 0.12f, 0.4f + 0.25f * i);
            ball.AddComponent<SphereCollider>().radius = 0.12f;
            ball.AddComponent<RigidBody>();
        }

        var handObject = new SceneObject("Hand");
        handObject.Transform.Position = new Vector3(0, 0.3f, 0);
        handObject.AddComponent<SphereCollider>().radius = 0.1f;
        var hand = handObject.AddComponent<RigidBody>();
        var sword = new SceneObject("Sword");
        sword.Transform.SetParent(handObject.Transform, false);
        sword.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
        var blade = sword.AddComponent<BoxCollider>();
        blade.size = new Vector3(0.05f, 0.02f, 1f);
        blade.center = new Vector3(0, 0, 0.5f);
        var guard = sword.AddComponent<CapsuleCollider>();
        guard.radius = 0.02f;
        guard.height = 0.2f;
        guard.direction = CapsuleDirection.X;
        if (prepared)
        {
            var body = sword.AddComponent<RigidBody>();
            body.Enabled = false;
            body.PrepareSolverBody();
        }
        hand.Velocity = new Vector3(0.5f, 0, 1f);
        hand.AngularVelocity = new Vector3(3f, 1f, 0);
        return (hand, sword);
    }

    static List<(Vector3, Quaternion)> Play(bool prepared)
    {
        var (hand, sword) = Scene(prepared);
        var poses = new List<(Vector3, Quaternion)>();
        for (var i = 0; i < 200; i++)
        {
            if (i == 25)
            {
                if (prepared) sword.GetComponent<RigidBody>()!.Enabled = true;
                else sword.AddComponent<RigidBody>();
            }
            Engine.Physics.Simulate(Dt);
            poses.Add((hand.Position, hand.Rotation));
            poses.Add((sword.Transform.Position, sword.Transform.Rotation));
        }
        return poses;
    }

    [Fact]
    public void A_prepared_body_moves_exactly_as_one_added_when_it_is_enabled()
    {
        var fresh = Play(prepared: false);
        var prepared = Play(prepared: true);
        // The swords did leave the hand and touch something on their own.
        Assert.NotEqual(fresh[^2].Item1, fresh[^1].Item1);
        Assert.Equal(fresh, prepared);
    }

    [Fact]
    public void While_disabled_it_is_no_body_and_destroying_it_gives_its_solver_body_back()
    {
        var (hand, sword) = Scene(prepared: true);
        var blade = sword.GetComponent<BoxCollider>()!;
        Engine.Physics.Simulate(Dt);
        var bodies = Engine.Physics.World.RigidBodies.Count;
        Assert.Same(hand, blade.AttachedRigidBody);
        Assert.Equal(3, hand.Colliders.Count);

        // A new sword replaces this one before it was ever let go.
        SceneObject.DestroyImmediate(sword);
        Engine.Physics.Simulate(Dt);
        Assert.Equal(bodies - 1, Engine.Physics.World.RigidBodies.Count);
        Assert.Single(hand.Colliders);
    }
}
