/*
 * Plays the same seeded duel twice, with SweptPairs switched off and then on, and demands
 * bit-identical poses and speeds for the bodies at the end. The switch and its counters are
 * static, so Duel puts the switch back and unloads the scenes even after a failure, and returns
 * the counters as differences.
 */
using Slashline.Engine;

namespace Slashline.Tests.Physics;

public class SweptPairsTests
{
    /// <summary>Every body's pose and speeds, bit for bit, after the sandbox's fighters have swung at each other again and
    /// again (hit points that never run out keep the blades in each other).</summary>
    static (List<uint> World, long Spared, long HandedOn) Duel(bool spare, int steps)
    {
        var enabled = SweptPairs.Enabled;
        SweptPairs.Enabled = spare;
        try
        {
            Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true, HeadlessFrameTime = 0.01f });
            // Both runs must draw the same random numbers, so the seed is set before the scene
            // loads.
            Rng.Seed(1);
            var scene = SceneManager.LoadScene("DuelSandbox")!;
            var sandbox = scene.Find("Sandbox")!.GetComponent<DuelSandbox>()!;
            sandbox.DriveByHand(deathless: true);
            Host.RunFrames(1);
            var spared = SweptPairs.Spared;
            var handed = SweptPairs.HandedOn;
            for (var i = 0; i < steps; i++)
            {
                // A new swing begins as soon as the last one ends, which keeps the blades meeting.
                if (!sandbox.playing) sandbox.BeginSwing();
                sandbox.Step(Time.FixedDeltaTime);
            }
            // Raw bits are stricter than float equality, which takes 0 and -0 for the same.
            var bits = new List<uint>();
            foreach (var jb in Engine.Physics.World.RigidBodies)
            {
                var d = jb.Data;
                foreach (var f in new[] { d.Position.X, d.Position.Y, d.Position.Z, d.Orientation.X, d.Orientation.Y, d.Orientation.Z, d.Orientation.W,
                             d.Velocity.X, d.Velocity.Y, d.Velocity.Z, d.AngularVelocity.X, d.AngularVelocity.Y, d.AngularVelocity.Z })
                    bits.Add(BitConverter.SingleToUInt32Bits(f));
            }
            return (bits, SweptPairs.Spared - spared, SweptPairs.HandedOn - handed);
        }
        finally
        {
            SweptPairs.Enabled = enabled;
            SceneManager.UnloadAll();
        }
    }

    [Fact]
    public void SparingSecondSweepsLeavesTheDuelTheSame()
    {
        const int steps = 1200;
        var every = Duel(spare: false, steps);
        var spared = Duel(spare: true, steps);
        Assert.Equal(0, every.Spared);
        // Without these two counts, equal worlds would prove nothing, as the shortcut might never
        // have run.
        Assert.True(spared.Spared > 0, "no second sweep was spared");
        Assert.True(spared.HandedOn > 0, "no sweep's hit was handed on to the other side");
        Assert.Equal(every.World, spared.World);
    }
}
