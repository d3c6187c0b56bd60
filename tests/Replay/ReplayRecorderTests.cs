/*
 * Tests the recorder's ring buffer and the player that reads it, without running the game. Poses
 * come from Move, a fixed function of the frame number, so a test can set the objects to a frame
 * again and compare them with what was stored. A recording starts with Begin, and for each frame
 * RecordEffect comes before Record, which closes the frame. The last test covers the file names
 * accepted for an export.
 */
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Core;

namespace Slashline.Tests.Replay;

public class ReplayRecorderTests : EngineTest
{
    /// <summary>A root with a child: the child's world pose depends on the parent's.</summary>
    (Transform root, Transform child) Pair()
    {
        var root = new SceneObject("root").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(root, false);
        // One unit up lies on the axis Move turns about, so at frame f the child stands at (f, 1,
        // 0) with its parent's rotation.
        child.LocalPosition = new Vector3(0, 1, 0);
        return (root, child);
    }

    static void Move(Transform root, int frame)
    {
        // Frame 5 gives x = 5 and a turn of 0.5 radians about Y.
        root.SetPositionAndRotation(new Vector3(frame, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, frame * 0.1f));
    }

    [Fact]
    public void The_ring_keeps_the_newest_frames_and_the_effects_of_those_frames()
    {
        var (root, child) = Pair();
        var fx = new SceneObject("fx").AddComponent<ParticleEffect>();
        var rec = new ReplayRecorder(effectCapacity: 3);
        // Children given first come out after their parents.
        rec.Begin(new[] { child, root, child }, null, 4, 0.01f);
        // The repeated child is dropped and the parent comes first. Placing a parent after its
        // child would carry the child away from the pose just set.
        Assert.Equal(new[] { root, child }, rec.Tracked);
        for (var f = 0; f < 10; f++)
        {
            Move(root, f);
            // An effect belongs to the frame that the next Record call stores, so this must come
            // before it.
            if (f is 1 or 7 or 8 or 9) rec.RecordEffect(fx);
            rec.Record(100 + f);
        }
        // Ten frames into a ring of four leave frames 6 to 9; frame numbers go on counting and
        // don't wrap.
        Assert.Equal((6, 4, 10), (rec.FirstFrame, rec.Count, rec.TotalFrames));
        Assert.False(rec.Holds(5));
        Assert.Throws<ArgumentOutOfRangeException>(() => rec.Position(5, 0));
        for (var f = 6; f < 10; f++)
        {
            Move(root, f);
            Assert.Equal(root.Position, rec.Position(f, 0));
            Assert.Equal(child.Position, rec.Position(f, 1));
            Assert.Equal(child.Rotation, rec.Rotation(f, 1));
            Assert.Equal(100 + f, rec.StepNumber(f));
        }
        var effects = new List<ReplayRecorder.EffectStart>();
        rec.GetEffects(effects);
        // The start at frame 1 is gone along with its frame, and the three left fill the effect
        // capacity exactly.
        Assert.Equal(new[] { 7, 8, 9 }, effects.Select(e => e.frame));
    }

    [Fact]
    public void Recording_a_step_allocates_nothing_and_a_new_swing_reuses_the_buffers()
    {
        var (root, child) = Pair();
        var cam = new SceneObject("cam").Transform;
        var fx = new SceneObject("fx").AddComponent<ParticleEffect>();
        var rec = new ReplayRecorder();
        rec.Begin(new[] { root, child }, cam, 50, 0.01f);
        var storage = rec.Storage;
        // The first Record call is made before measuring, so its one-time costs don't count.
        rec.Record(0);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // 199 more frames through a ring of 50 cover the wrap-around of the buffers too.
        for (var f = 1; f < 200; f++)
        {
            Move(root, f);
            rec.RecordEffect(fx);
            rec.Record(f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The new swing tracks fewer objects for as many frames, so it fits into the storage
        // already there.
        rec.Begin(new[] { child }, cam, 50, 0.01f);
        Assert.Same(storage, rec.Storage);
        Assert.Equal(0, rec.Count);
    }

    [Fact]
    public void The_player_blends_between_frames_and_bursts_an_effect_as_it_was()
    {
        var (root, child) = Pair();
        var fx = new SceneObject("fx").AddComponent<ParticleEffect>();
        fx.kind = ParticleKind.Blood;
        fx.count = 12;
        var rec = new ReplayRecorder();
        rec.Begin(new[] { root, child }, null, 16, 0.01f);
        // Play raises this static event, which is how a burst reaches the recorder. It is unhooked
        // in the finally block, or effects of later tests would still be recorded here.
        ParticleEffect.Started += rec.RecordEffect;
        try
        {
            for (var f = 0; f < 8; f++)
            {
                Move(root, f);
                if (f == 3)
                {
                    fx.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
                    // A fixed seed makes the burst repeatable, so the copy can be compared
                    // particle by particle.
                    fx.Seed = 12345;
                    fx.Play();
                }
                rec.Record(f);
            }
        }
        finally { ParticleEffect.Started -= rec.RecordEffect; }
        var live = Particles(fx);

        var player = new ReplayPlayer(rec, new SceneObject("replay").Transform);
        // Eight frames span seven steps of 0.01 s.
        Assert.Equal(0.07f, player.Duration, 5);
        // 0.025 s is 2.5 steps in: x lies halfway between 2 and 3, and the angle, twice the arc
        // cosine of W, is 0.25 radians.
        player.Sample(0.025f, 0, out var p, out var q);
        Assert.Equal(new Vector3(2.5f, 0, 0), p);
        Assert.Equal(0.25f, 2f * MathF.Acos(q.W), 4);
        // A time past the end gives the last frame, 7.
        player.Sample(1f, 0, out p, out _);
        Assert.Equal(rec.Position(7, 0), p);

        player.Rewind();
        // Frame 2 comes before the burst at frame 3, so no copy of the effect may exist yet; the
        // next Show reaches it.
        player.Show(0.02f, null);
        Assert.Empty(player.Effects);
        player.Show(0.03f, null);
        var copy = Assert.Single(player.Effects);
        var again = Particles(copy);
        Assert.Equal(live.Count, again.Count);
        for (var i = 0; i < live.Count; i++) Assert.True(Vector3.Distance(live[i], again[i]) < 1e-5f, "particle " + i);
        Assert.Equal(ParticleKind.Blood, copy.kind);
        // Show has also put the tracked child itself back to its pose at frame 3.
        Assert.True(Vector3.Distance(child.Position, rec.Position(3, 1)) < 1e-5f);
        player.StopEffects();
        Assert.Equal(0, copy.AliveCount);
    }

    static List<Vector3> Particles(ParticleEffect e)
    {
        var list = new List<Vector3>();
        for (var i = 0; i < e.AliveCount; i++)
        {
            e.GetParticle(i, out var p, out _, out _);
            // Adding the velocity to the position lets one distance check catch a difference in
            // either.
            list.Add(p + e.particles[i].Velocity);
        }
        return list;
    }

    /// <summary>
    /// A null error means the name is accepted; otherwise it is a piece of the expected message.
    /// </summary>
    public static TheoryData<string[], string?> ExportNames => new()
    {
        { new[] { "--replay-export", "swing" }, null },
        { new[] { "--replay-export", "swing.png" }, null },
        { new[] { "--replay-export", "../swing" }, "file name" },
        { new[] { "--replay-export", "/tmp/swing" }, "file name" },
        { new[] { "--replay-export", ".hidden" }, "file name" },
        { new[] { "--replay-export" }, "needs a value" },
    };

    [Theory]
    [MemberData(nameof(ExportNames))]
    public void The_export_option_takes_a_plain_file_name(string[] args, string? error)
    {
        if (error == null)
        {
            var o = HostOptions.Parse(args);
            // Both accepted spellings give the stem "swing", so a typed .png is not doubled in the
            // frame's file name.
            Assert.Equal("swing", Slashline.Replay.ExportStem(o.ReplayExport!));
            Assert.EndsWith("swing-0007.png", Slashline.Replay.ExportPath("data", "swing", 7));
        }
        else Assert.Contains(error, Assert.Throws<ArgumentException>(() => HostOptions.Parse(args)).Message);
    }
}
