/*
 * Drives the SplineTest scene with simulated drags and checks the three lines it draws: the raw
 * stroke, the evenly resampled stroke and the spline. Scene loads and starts it, Arc makes a wavy
 * screen path, and Drag plays a path one frame per point. The results are then read back from the
 * line renderers and from the info text, whose first two numbers are compared with the point
 * counts.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.TestScenes;

public class SplineTestTests : IDisposable
{
    static SplineTest Scene()
    {
        Host.StartHeadless(new HostOptions { Headless = true, NoAudio = true });
        var scene = SceneManager.LoadScene("SplineTest") ?? throw new InvalidOperationException("SplineTest scene missing");
        var test = scene.Find("SplineTest")!.GetComponent<SplineTest>()!;
        Host.RunFrames(1);
        return test;
    }

    /// <summary>
    /// Copies the positions out, so a later frame cannot change an array taken earlier.
    /// </summary>
    static Vector3[] Points(LineRenderer line) => Enumerable.Range(0, line.positionCount).Select(line.GetPosition).ToArray();

    /// <summary>Presses at the first point, drags through the rest (a frame each) and releases.</summary>
    static void Drag(params Vector2[] path)
    {
        Pointer.Press(path[0]);
        Host.RunFrames(1);
        foreach (var p in path.Skip(1))
        {
            Pointer.MoveTo(p);
            Host.RunFrames(1);
        }
        Pointer.Release();
        Host.RunFrames(1);
    }

    /// <summary>
    /// Runs from x = 80 to x = 460 around y = 480. It needs n of at least 2, since n - 1 is the
    /// divisor.
    /// </summary>
    static Vector2[] Arc(int n) => Enumerable.Range(0, n).Select(i => new Vector2(80 + 380f * i / (n - 1), 480 + 200 * MathF.Sin(i * 0.2f))).ToArray();

    [Fact]
    public void TheStrokeLiesOnTheGroundAndEverythingIsRebuiltEveryFrame()
    {
        var test = Scene();
        Drag(Arc(30));
        var drawn = Points(test.drawnLine!);
        Assert.Equal(30, drawn.Length);
        Assert.All(drawn, p => Assert.Equal(0f, p.Y, 4));
        Assert.False(test.down);
        var resampled = test.equalizedLine!.positionCount;
        Assert.True(resampled >= 2);
        Assert.Equal(test.splineLine!.positionCount, int.Parse(test.infoText!.text.Split(' ')[0]));

        // With the pointer up, a new step still shows in the next frame; the stroke itself stays.
        test.samplingStep /= 2f;
        Host.RunFrames(1);
        Assert.Equal(drawn, Points(test.drawnLine!));
        // Ten points span nine steps; at half the step the same length holds 18 or 19, so 19 or 20
        // points. The range 18 to 21 leaves one spare on either side.
        Assert.InRange(test.equalizedLine.positionCount, 2 * resampled - 2, 2 * resampled + 1);

        // A new press starts afresh; a stroke too short for two resampled points shows no spline.
        Drag(new Vector2(200, 400), new Vector2(201, 400));
        Assert.Equal(2, test.drawnLine!.positionCount);
        Assert.True(test.equalizedLine.positionCount < 2);
        // The previous stroke's spline must be cleared, not left on show.
        Assert.Equal(0, test.splineLine.positionCount);
    }

    [Fact]
    public void TheKeySwitchesBetweenTheCubicAndTheQuadraticSpline()
    {
        var test = Scene();
        Drag(Arc(40));
        var resampled = test.equalizedLine!.positionCount;
        var cubic = test.infoText!.text.Split(' ').Select(int.Parse).ToArray();
        // The second number is one per gap between neighbouring resampled points.
        Assert.Equal(resampled - 1, cubic[1]);
        Assert.Equal(test.splineLine!.positionCount, cubic[0]);

        // The hook is static, so the finally block clears it even if the frame throws; otherwise
        // the key would read as pressed in later tests.
        Keyboard.pressedThisFrame = k => k == SplineTest.ToggleKey;
        try { Host.RunFrames(1); }
        finally { Keyboard.pressedThisFrame = null; }
        Assert.False(test.cubic);
        var quad = test.infoText.text.Split(' ').Select(int.Parse).ToArray();
        Assert.Equal(test.splineLine.positionCount, quad[0]);
        Assert.InRange(quad[1], 2, resampled - 1);
        Assert.NotEqual(cubic[1], quad[1]);
        var last = test.equalizedLine.GetPosition(resampled - 1);
        // The quadratic spline need not end exactly on the last resampled point, only within 0.7
        // units of it.
        Assert.True(Vector3.Distance(last, test.splineLine.GetPosition(test.splineLine.positionCount - 1)) < 0.7f, "the spline runs to the stroke's end");
    }

    public void Dispose() => SceneManager.UnloadAll();
}
