/*
 * Checks CameraController, which keeps goals for position, target, up vector and field of view and
 * moves a camera towards them. FitByMove and FitByMoveSphere work out goals that frame a set of
 * points or a sphere; they do not move the camera. ManualUpdate goes part of the way for a time
 * step, and Converge goes there at once, so a test that looks at the camera itself must call one
 * of them after setting goals. Most tests start from MakeCamera, which begins a new headless
 * world, and compare vectors with Near.
 */
using System.Numerics;
using Slashline.Engine;
using Tovik;

namespace Slashline.Tests.Numeric;

public class CameraControllerTests
{
    /// <summary>
    /// The field of view is the vertical angle in degrees. The default of 60 gives the half angle
    /// of 30 degrees whose tangent is used further down.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Quaternion rotation, float fov = 60f)
    {
        Host.StartHeadless();
        var o = new SceneObject("Camera");
        o.Transform.SetPositionAndRotation(position, rotation);
        var camera = o.AddComponent<Camera>();
        camera.fieldOfView = fov;
        return camera;
    }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{actual} instead of {expected}");

    [Fact]
    public void StartsFromTheCamera()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0f);
        var camera = MakeCamera(new Vector3(1, 2, 3), rotation, 45f);
        var rig = new CameraController(camera, camera.Transform, false);
        Assert.Equal(new Vector3(1, 2, 3), rig.PositionGoal);
        // A camera has no target of its own, so the goal starts one unit ahead of it. The up goal
        // is the camera's own up, roll included.
        Near(new Vector3(1, 2, 3) + Vector3.Transform(Vector3.UnitZ, rotation), rig.TargetGoal, 1e-6f);
        Near(Vector3.Transform(Vector3.UnitY, rotation), rig.UpVectorGoal, 1e-6f);
        Assert.Equal(45f, rig.FieldOfViewGoal);
        Assert.Equal(1f, rig.Stiffness);
    }

    [Fact]
    public void EmptyListKeepsTheCameraPosition()
    {
        var camera = MakeCamera(new Vector3(1, 2, 3), Quaternion.Identity);
        var rig = new CameraController(camera, camera.Transform, false);
        var forward = new Vector3(0, -1, 4);
        // With nothing to frame, the position goal stays but the new direction is still taken: the
        // target goal becomes position plus forward, with the length of forward kept.
        rig.FitByMove(forward, 0.1f, 0.1f, 0.1f, 0.1f, new List<Vector3>());
        Assert.Equal(new Vector3(1, 2, 3), rig.PositionGoal);
        Assert.Equal(new Vector3(1, 2, 3) + forward, rig.TargetGoal);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0.1f, 0.3f, 0.2f, 0.05f)]
    public void SinglePointFitsAtDistanceZero(float top, float bottom, float left, float right)
    {
        var camera = MakeCamera(new Vector3(5, 1, -7), Quaternion.Identity);
        var rig = new CameraController(camera, camera.Transform, false);
        var p = new Vector3(-2, 3, 4);
        rig.FitByMove(new Vector3(0.3f, -0.2f, 1f), top, bottom, left, right, new[] { p });
        // One point has no extent, so no distance is needed to fit it and the camera's goal is the
        // point itself. Margins take a share of the extent and change nothing here.
        Near(p, rig.PositionGoal);
    }

    [Fact]
    public void FirstPointWinsATieOfTheRightKey()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The tangent of the horizontal half angle, which is the vertical one times the aspect
        // ratio.
        var tanH = MathF.Tan(30f * MathF.PI / 180f) * camera.Aspect;
        // The key of the first point is 0 - 0 * tanH and that of the second tanH - 1 * tanH, both
        // exactly 0, so only the order of the list can decide between them.
        var first = Vector3.Zero;
        var second = new Vector3(tanH, 0, 1); // same right key x − z·tanH as the first
        var rig = new CameraController(camera, camera.Transform, false);
        rig.FitByMove(Vector3.UnitZ, 0f, 0f, 0f, 0.2f, new[] { first, second });
        // The first point defines every extreme, so the fit is that of the first point alone.
        Near(first, rig.PositionGoal);
        // Swapping the points changes the fit, which shows that the earlier point wins. A
        // comparison that let a later equal point replace it would break both checks.
        rig.FitByMove(Vector3.UnitZ, 0f, 0f, 0f, 0.2f, new[] { second, first });
        Assert.True(Vector3.Distance(first, rig.PositionGoal) > 0.01f);
    }

    public static TheoryData<float, float, float, float, bool> FitCases => new()
    {
        // Points at many depths without margins, and a flat set at one depth with margins.
        { 0f, 0f, 0f, 0f, false },
        { 0.1f, 0.2f, 0.05f, 0.15f, true },
        { 0.3f, 0.05f, 0.25f, 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void PointsFitBetweenTheMarginsAndTouchThemInTheTighterDirection(float top, float bottom, float left, float right, bool flat)
    {
        var camera = MakeCamera(new Vector3(0, 3, -10), Quaternion.Identity);
        var rig = new CameraController(camera, camera.Transform, false);
        var forward = new Vector3(0.4f, -0.3f, 1f);
        // A fixed seed gives the same 40 points on each run. They fill a box 6 wide, 4 high and 8
        // deep, turned to the view direction; the flat set has local z = 0 and so lies square to
        // the view.
        var rng = new Random(3);
        var basis = Transform.LookRotation(forward, Vector3.UnitY);
        var points = Enumerable.Range(0, 40).Select(_ => new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 4 - 2, flat ? 0f : rng.NextSingle() * 8))
            .Select(local => new Vector3(2, 1, 5) + Vector3.Transform(local, basis)).ToList();
        rig.FitByMove(forward, top, bottom, left, right, points);
        // The projection below uses the camera, which the fit has not moved yet, so the goals are
        // applied first.
        rig.Converge();

        // The limits start the wrong way round, smallest at 1 and largest at 0, so that the first
        // point on the screen sets them.
        float minX = 1, maxX = 0, minY = 1, maxY = 0;
        foreach (var p in points)
        {
            var s = camera.WorldToScreenPoint(p);
            // A point behind the camera can still project to a pixel, so the fractions mean
            // something only when the depth is positive.
            Assert.True(s.Z > 0);
            var fx = s.X / camera.PixelWidth;
            var fy = s.Y / camera.PixelHeight;
            minX = MathF.Min(minX, fx); maxX = MathF.Max(maxX, fx);
            minY = MathF.Min(minY, fy); maxY = MathF.Max(maxY, fy);
        }
        const float eps = 1e-4f;
        // The fractions count from the lower left corner, so the left and bottom margins bound the
        // smallest values, and the right and top margins bound the largest from 1 downwards.
        Assert.True(minX >= left - eps && maxX <= 1 - right + eps, $"x in [{minX}, {maxX}]");
        Assert.True(minY >= bottom - eps && maxY <= 1 - top + eps, $"y in [{minY}, {maxY}]");
        // In one direction the points must reach both margins. This rules out a camera that is
        // simply too far away, which the range checks alone would accept.
        var touchesX = MathF.Abs(minX - left) < eps && MathF.Abs(maxX - (1 - right)) < eps;
        var touchesY = MathF.Abs(minY - bottom) < eps && MathF.Abs(maxY - (1 - top)) < eps;
        Assert.True(touchesX || touchesY, $"x in [{minX}, {maxX}], y in [{minY}, {maxY}]");
        Near(rig.PositionGoal + forward, rig.TargetGoal, 1e-5f);
    }

    [Fact]
    public void SphereSitsOnTheShiftedViewAxis()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // On a screen twice as wide as high the vertical angle is the narrower one, so it decides
        // the distance.
        camera.Aspect = 2f;
        var rig = new CameraController(camera, camera.Transform, false);
        var center = new Vector3(1, 2, 3);
        rig.FitByMoveSphere(Vector3.UnitZ * 3, center, 1.4f, 0.2f, 0.1f);
        var tanV = MathF.Tan(30f * MathF.PI / 180f);
        // The margins 0.2 and 0.1 leave 0.7 of the height, so b = 1.4 / 0.7 = 2. The target rises
        // by 0.1 * 2 to (1, 2.2, 3), and the camera stands 2 / tan 30, about 3.46, behind it. The
        // length 3 of the forward vector plays no part.
        var b = 1.4f / 0.7f;
        Near(center + new Vector3(0, 0.1f * b, 0), rig.TargetGoal);
        Near(rig.TargetGoal - new Vector3(0, 0, b / tanV), rig.PositionGoal);
    }

    [Fact]
    public void ForwardAlongTheWorldUpKeepsTheGoalsAndWarnsOnce()
    {
        var camera = MakeCamera(new Vector3(1, 1, 1), Quaternion.Identity);
        var rig = new CameraController(camera, camera.Transform, false);
        var before = (rig.PositionGoal, rig.TargetGoal);
        using var log = new LogCapture();
        // Looking straight up leaves no sideways direction to build the view from, so the fit is
        // refused.
        rig.FitByMove(Vector3.UnitY, 0, 0, 0, 0, new[] { Vector3.Zero, Vector3.One });
        rig.FitByMove(Vector3.UnitY, 0, 0, 0, 0, new[] { Vector3.Zero, Vector3.One });
        // Refused for another reason: top and bottom margins of 0.5 each leave no height for the
        // points. All three refusals together may write one warning.
        rig.FitByMove(Vector3.UnitZ, 0.5f, 0.5f, 0, 0, new[] { Vector3.Zero, Vector3.One });
        Assert.Equal(before, (rig.PositionGoal, rig.TargetGoal));
        Assert.Equal(LogKind.Warning, Assert.Single(log.Entries).Kind);
    }

    [Fact]
    public void ZeroStepChangesNothing()
    {
        var camera = MakeCamera(new Vector3(0, 1, -3), Quaternion.CreateFromYawPitchRoll(0.5f, 0.1f, 0f));
        var rig = new CameraController(camera, camera.Transform, true);
        var position = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        // Each goal is set well away from the current state, so any easing that did not scale with
        // the time step would show.
        rig.PositionGoal = new Vector3(9, 9, 9);
        rig.TargetGoal = Vector3.Zero;
        rig.FieldOfViewGoal = 20f;
        rig.UpVectorGoal = Vector3.UnitX;
        rig.ManualUpdate(0f);
        Assert.Equal(position, rig.Position);
        Near(position, camera.Transform.Position, 1e-6f);
        Near(forward, camera.Transform.Forward, 1e-5f);
        Assert.Equal(60f, camera.fieldOfView);
    }

    [Fact]
    public void OneStepEasesPositionAndTurnsTheView()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // The last argument lets the controller change the field of view as well; with false, as
        // in the next test, the camera keeps its own.
        var rig = new CameraController(camera, camera.Transform, true)
        {
            PositionGoal = new Vector3(4, 0, 0),
            TargetGoal = new Vector3(4, 0, 0) + new Vector3(10, 0, 0),
            FieldOfViewGoal = 40f,
            Stiffness = 2f,
        };
        // Stiffness times time is 2 * 0.25 = 0.5, so each quantity goes half of the way: x from 0
        // to 2 of 4, and the field of view from 60 to 50 on its way to 40.
        rig.ManualUpdate(0.25f);
        Assert.Equal(new Vector3(2, 0, 0), rig.Position);
        // Half of a quarter turn toward +x, and the look distance halfway from 1 to 10.
        var dir = new Vector3(MathF.Sqrt(0.5f), 0, MathF.Sqrt(0.5f));
        Near(rig.Position + dir * 5.5f, rig.Target);
        Assert.Equal(50f, camera.fieldOfView, 4);
        Near(dir, camera.Transform.Forward, 1e-5f);
    }

    [Fact]
    public void RepeatedStepsConvergeOnTheGoals()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        var rig = new CameraController(camera, camera.Transform, false)
        {
            PositionGoal = new Vector3(3, 2, -5),
            TargetGoal = new Vector3(0, 0, 0),
            FieldOfViewGoal = 30f,
            Stiffness = 4f,
        };
        // Each step covers 4 / 60 of what is left, so after 600 steps, ten seconds, the remainder
        // is far below the tolerance.
        for (var i = 0; i < 600; i++) rig.ManualUpdate(1f / 60f);
        Near(rig.PositionGoal, rig.Position);
        Near(rig.TargetGoal, rig.Target);
        Near(rig.PositionGoal, camera.Transform.Position);
        // The goal of 30 is ignored because the controller was made without control of the field
        // of view.
        Assert.Equal(60f, camera.fieldOfView);
    }

    [Fact]
    public void ConvergeRightAfterConstructionRemovesOnlyTheRoll()
    {
        // The third angle is the roll, the one part of the rotation that the call should take
        // away.
        var rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.3f, 0.4f);
        var camera = MakeCamera(new Vector3(1, 2, 3), rotation, 50f);
        var forward = camera.Transform.Forward;
        var rig = new CameraController(camera, camera.Transform, false);
        rig.Converge();
        Near(new Vector3(1, 2, 3), camera.Transform.Position, 1e-5f);
        Near(forward, camera.Transform.Forward, 1e-5f);
        Assert.Equal(50f, camera.fieldOfView);
        // A right axis without a y part means that the horizon is level.
        Assert.Equal(0f, camera.Transform.Right.Y, 5);
    }

    [Fact]
    public void CoincidentPositionAndTargetStayFinite()
    {
        var camera = MakeCamera(Vector3.Zero, Quaternion.Identity);
        // With position and target at one point there is no direction to look in, and normalizing
        // the zero vector between them would give NaN.
        var rig = new CameraController(camera, camera.Transform, false) { PositionGoal = Vector3.One, TargetGoal = Vector3.One };
        rig.Converge();
        rig.ManualUpdate(0.1f);
        // Moves the target away again, so the controller also has to find its way from no
        // direction back to a real one.
        rig.TargetGoal = new Vector3(1, 1, 5);
        rig.ManualUpdate(0.1f);
        var p = camera.Transform.Position;
        var q = camera.Transform.Rotation;
        // Adding the components up is enough, as a NaN or an infinity in one of them makes the sum
        // not finite.
        Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W));
        Assert.True(float.IsFinite(rig.Target.X + rig.Target.Y + rig.Target.Z));
    }

    [Fact]
    public void ShortestArcTurnsOneDirectionIntoTheOther()
    {
        // The second and third pairs are exact opposites, where the cross product is zero and
        // gives no axis, so any perpendicular axis has to serve. The last pair is a quarter turn
        // off the main axes, as 1 * -3 + 2 * 0 + 3 * 1 is 0.
        var pairs = new[] { (Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitZ, -Vector3.UnitZ), (Vector3.UnitY, -Vector3.UnitY), (Vector3.Normalize(new Vector3(1, 2, 3)), Vector3.Normalize(new Vector3(-3, 0, 1))) };
        foreach (var (from, to) in pairs)
            Near(to, Vector3.Transform(from, CameraController.FromToRotation(from, to)), 1e-5f);
    }
}
