using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Flow;

/// <summary>How a drawn stroke becomes the hero's path in the real game scene.</summary>
public class StrokeToPathTests
{
    /// <summary>Screen points of the torso thrust, from the camera as it stands at the stroke's start.</summary>
    static List<Vector2> Thrust(GameRig g) => GameFlowTests.Candidates[0](g.Level).Select(g.ToScreen).ToList();

    /// <summary>Draws the stroke; the last move and the release fall in one frame, as a quick hand has them.</summary>
    static void Draw(GameRig g, IReadOnlyList<Vector2> points, Action? beforeRelease = null)
    {
        Pointer.Press(points[0]); g.Frames(1);
        for (var i = 1; i < points.Count; i++)
            for (var k = 1; k <= 4; k++) { Pointer.MoveTo(Vector2.Lerp(points[i - 1], points[i], k / 4f)); g.Frames(1); }
        beforeRelease?.Invoke();
        Pointer.Release(); g.Frames(1);
    }

    static List<Vector3> PathOf(GameRig g)
    {
        var spline = g.Main.locusDrawer!.HeroSpline!;
        var points = new List<Vector3>();
        for (var t = 0f; t <= spline.EndTime; t += 0.5f) points.Add(spline.Evaluate(t));
        return points;
    }

    static List<Vector3> PlayThrust(bool cameraLeapsOnRelease)
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        Draw(g, Thrust(g), () =>
        {
            if (!cameraLeapsOnRelease) return;
            // The playing view far off and reached almost at once: the release frame moves the camera a long way.
            g.Main.cameraSettings.Stiffness = 50f;
            g.Main.cameraSettings.playingViewVector = new Vector3(1f, -0.6f, 0.6f);
        });
        Assert.Equal(Main.State.Playing, g.Main.state);
        return PathOf(g);
    }

    [Fact]
    public void TheSameStrokeGivesTheSamePathWhetherOrNotTheCameraMovesAsItEnds()
    {
        var still = PlayThrust(false);
        var moved = PlayThrust(true);
        Assert.True(still.Count > 10);
        Assert.Equal(still.Count, moved.Count);
        for (var i = 0; i < still.Count; i++)
            Assert.True(Vector3.Distance(still[i], moved[i]) < 1e-4f, $"point {i}: {still[i]} then {moved[i]}");
    }

    [Fact]
    public void TheViewHoldsWhileThePlayerDraws()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        var points = Thrust(g);
        Pointer.Press(points[0]); g.Frames(1);
        var at = g.Camera.Transform.Position;
        var turned = g.Camera.Transform.Rotation;
        for (var k = 1; k <= 30; k++) { Pointer.MoveTo(Vector2.Lerp(points[0], points[1], k / 30f)); g.Frames(1); }
        Assert.Equal(at, g.Camera.Transform.Position);
        Assert.Equal(turned, g.Camera.Transform.Rotation);
        Pointer.Release(); g.Frames(10);
        Assert.NotEqual(at, g.Camera.Transform.Position);
    }

    [Fact]
    public void TheSwingStartsFromTheNewPathNotThePreviousLevels()
    {
        using var g = new GameRig(configure: GameFlowTests.NoInterstitials);
        g.WaitForDrawing();
        GameFlowTests.Miss(g);
        Assert.True(g.WaitLevelEnd());
        g.WaitForDrawing();
        Assert.Null(g.Main.locusDrawer!.HeroSpline);

        Draw(g, Thrust(g));
        var spline = g.Main.locusDrawer.HeroSpline!;
        var perStep = g.Main.swordSpeed / g.Main.locusSettings.equalizeStep * Time.FixedDeltaTime;
        // Every physics step of the release frame moved along the new path from its start.
        var steps = (int)MathF.Round(g.Main.playingTime / perStep);
        Assert.InRange(steps, 1, 8);
        Assert.Equal(steps * perStep, g.Main.playingTime, 4);
        Assert.True(Vector3.Distance(spline.Evaluate((steps - 1) * perStep), g.Hero.swordPositionGoal) < 1e-4f);
    }
}
