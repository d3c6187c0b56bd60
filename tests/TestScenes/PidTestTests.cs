/*
 * Loads the PidTest scene and checks the controller's output for one physics step, its turning
 * over many steps and the dragging of its target. Each test gets its world from Scene, which
 * starts the host, runs one frame and then places the target relative to the rotator. OneStep
 * advances by the fixed time step, so lastOutput can be read after a single update.
 */
using System.Numerics;
using Slashline.Engine;
using Slashline.Tests.Numeric;

namespace Slashline.Tests.TestScenes;

public class PidTestTests : IDisposable
{
    /// <summary>The PID test scene with its target at <paramref name="offset"/> from the upright rotator, started.</summary>
    static PidTest Scene(Vector3 offset)
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        var scene = SceneManager.LoadScene("PidTest") ?? throw new InvalidOperationException("PidTest scene missing");
        var test = scene.Find("PidTest")!.GetComponent<PidTest>()!;
        // The frame runs before the target is moved, so the start-up output belongs to the old
        // position and the tests measure what follows.
        Host.RunFrames(1);
        test.target!.Position = test.rotator!.Position + offset;
        return test;
    }

    /// <summary>Exactly one physics step.</summary>
    static void OneStep() => Host.Frame(Time.FixedDeltaTime);

    [Fact]
    public void ATargetStraightAheadGivesNoOutputAndOneLinePerStep()
    {
        using var log = new LogCapture();
        var test = Scene(new Vector3(0, 0, 2));
        Assert.Equal(20f, test.rotator!.MaxAngularSpeed);
        // Counted after Scene, so that lines logged by the start-up frame are left out.
        var before = log.Entries.Count;
        OneStep();
        Assert.Equal(Vector3.Zero, test.lastOutput);
        var lines = log.Entries.Skip(before).Where(e => e.Text.StartsWith('<')).ToList();
        Assert.Single(lines);
        Assert.Equal("<0.0000, 0.0000, 0.0000>", lines[0].Text);
        // The step lines stay off the console.
        Assert.True(Log.ConsoleLevel > LogKind.Message);
    }

    [Fact]
    public void OnlyTheYawPartGrowsWithTheTargetsDistance()
    {
        // Scaling this offset by 3 keeps its direction and triples its distance, so any difference
        // in output comes from distance alone.
        var near = new Vector3(0.6f, 0.4f, 1f);
        var a = Scene(near);
        OneStep();
        // Vector3 is a value type, so this copy survives loading the second scene.
        var t1 = a.lastOutput;
        var b = Scene(near * 3f);
        OneStep();
        var t3 = b.lastOutput;

        // Upright and unturned, the local axes are the world's: x pitch, y yaw, z roll.
        Assert.NotEqual(0f, t1.Y);
        Assert.Equal(3f * t1.Y, t3.Y, 2);
        Assert.Equal(t1.X, t3.X, 3);
        Assert.Equal(t1.Z, t3.Z, 3);
    }

    [Fact]
    public void TheRotatorTurnsToFaceTheTarget()
    {
        var test = Scene(new Vector3(1.5f, 0.5f, 1f));
        for (var i = 0; i < 300; i++) OneStep();
        var forward = Vector3.Transform(Vector3.UnitZ, test.rotator!.Rotation);
        var goal = Vector3.Normalize(test.target!.Position - test.rotator.Position);
        // A dot product of 0.98 between unit vectors allows an error of about 11 degrees.
        Assert.True(Vector3.Dot(forward, goal) > 0.98f, "forward " + forward + " goal " + goal);
    }

    [Fact]
    public void TheTargetFollowsADragOnItsPlaneFacingTheCamera()
    {
        var test = Scene(new Vector3(0, 0, 2));
        Pointer.Reset();
        EventSystem.Reset();
        var cam = test.camera!;
        // Depth is measured along the camera's forward axis, not as a straight-line distance,
        // because that is what stays constant on a plane facing the camera.
        var depth = Vector3.Dot(test.target!.Position - cam.Transform.Position, cam.Transform.Forward);
        Pointer.Press(new Vector2(270, 480));
        Host.RunFrames(1);
        Pointer.MoveTo(new Vector2(400, 700));
        Host.RunFrames(1);
        var s = cam.WorldToScreenPoint(test.target.Position);
        Assert.Equal(400f, s.X, 1);
        Assert.Equal(700f, s.Y, 1);
        Assert.Equal(depth, Vector3.Dot(test.target.Position - cam.Transform.Position, cam.Transform.Forward), 3);
        Pointer.Release();
        Host.RunFrames(1);
        // Moving after the release must leave the target where it was dropped, at x = 400.
        Pointer.MoveTo(new Vector2(100, 100));
        Host.RunFrames(1);
        Assert.Equal(400f, cam.WorldToScreenPoint(test.target.Position).X, 1);
    }

    public void Dispose() => SceneManager.UnloadAll();
}
