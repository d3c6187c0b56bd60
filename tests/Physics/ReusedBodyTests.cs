using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Physics;

/// <summary>A scene torn down and built again in the same world, as levels follow one another: the second scene's bodies
/// take over the first's solver collections, and must move as bodies made in a fresh world do.</summary>
public class ReusedBodyTests
{
    const float Dt = 0.01f;

    /// <summary>A jointed pair of two-shape bodies on a floor, with balls falling on them and into each other: contacts,
    /// connections, constraints and shapes all in use.</summary>
    static (SceneObject Root, List<RigidBody> Bodies) Build()
    {
        var root = new SceneObject("Round");
        var ground = new SceneObject("Ground") { IsStatic = true };
        ground.Transform.SetParent(root.Transform, false);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);

        var bodies = new List<RigidBody>();
        var torso = new SceneObject("Torso");
        torso.Transform.SetParent(root.Transform, false);
        torso.Transform.Position = new Vector3(0, 0.6f, 0);
        torso.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.6f, 0.25f);
        var head = torso.AddComponent<SphereCollider>();
        head.radius = 0.15f;
        head.center = new Vector3(0, 0.45f, 0);
        bodies.Add(torso.AddComponent<RigidBody>());

        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(torso.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.35f, 0.2f, 0);
        var upper = arm.AddComponent<CapsuleCollider>();
        upper.radius = 0.06f;
        upper.height = 0.4f;
        upper.direction = CapsuleDirection.X;
        arm.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.1f, 0.1f);
        bodies.Add(arm.AddComponent<RigidBody>());
        arm.AddComponent<Joint>().anchor = new Vector3(-0.2f, 0, 0);

        for (var i = 0; i < 4; i++)
        {
            var ball = new SceneObject("Ball" + i);
            ball.Transform.SetParent(root.Transform, false);
            ball.Transform.Position = new Vector3(-0.2f + 0.15f * i, 1.4f + 0.3f * i, 0.05f * i);
            ball.AddComponent<SphereCollider>().radius = 0.1f;
            bodies.Add(ball.AddComponent<RigidBody>());
        }
        return (root, bodies);
    }

    static List<(Vector3, Quaternion)> Play(List<RigidBody> bodies)
    {
        var poses = new List<(Vector3, Quaternion)>();
        for (var step = 0; step < 150; step++)
        {
            Engine.Physics.Simulate(Dt);
            foreach (var b in bodies) poses.Add((b.Position, b.Rotation));
        }
        return poses;
    }

    [Fact]
    public void A_scene_built_again_in_the_same_world_moves_as_in_a_fresh_world()
    {
        Host.StartHeadless();
        var (firstRoot, firstBodies) = Build();
        var fresh = Play(firstBodies);
        // The balls did land on the pair and the pair on the floor.
        Assert.True(firstBodies[2].Position.Y < 1f);

        firstRoot.SetActive(false);
        SceneObject.DestroyImmediate(firstRoot);
        var (_, bodies) = Build();
        Assert.Equal(fresh, Play(bodies));
    }
}
