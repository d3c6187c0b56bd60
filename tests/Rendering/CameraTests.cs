/*
 * Checks that the camera's ways between world and screen agree: projecting a point, going back by
 * depth or by ray, and the clip matrix. MakeCamera gives each test a 540 by 960 window, so pixel
 * positions can be worked out from that size. Screen x grows to the right, y grows upwards and z
 * is the depth along the forward axis. Expected points are built from the camera's own axes, so
 * they hold for turned cameras as well.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The window size is set for each camera because Screen is static and the aspect test changes
    /// it.
    /// </summary>
    static Camera MakeCamera(Vector3 position, Vector3 eulerDegrees)
    {
        Host.StartHeadless();
        Screen.SetWindowSize(540, 960);
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.Rotation = ValueReader.Euler(eulerDegrees);
        var cam = o.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        return cam;
    }

    /// <summary>
    /// Turns in degrees about x, y and z. The unturned first row would pass even if the rotation
    /// were ignored; the other two would not.
    /// </summary>
    public static TheoryData<float, float, float> Poses => new()
    {
        { 0f, 0f, 0f },
        { 20f, -35f, 0f },
        { -10f, 140f, 15f },
    };

    [Theory, MemberData(nameof(Poses))]
    public void RayThroughScreenCentreIsTheForwardAxis(float x, float y, float z)
    {
        var cam = MakeCamera(new Vector3(1, 2, -3), new Vector3(x, y, z));
        var ray = cam.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        var forward = cam.Transform.Forward;
        Assert.True(Vector3.Distance(forward, ray.Direction) < 1e-5f, ray.Direction + " vs " + forward);
        // The ray starts on the axis, at the near plane.
        Assert.True(Vector3.Distance(cam.Transform.Position + forward * cam.nearClipPlane, ray.Origin) < 1e-5f);
    }

    [Theory, MemberData(nameof(Poses))]
    public void PointsRightAndAboveTheCameraProjectRightAndAboveCentre(float x, float y, float z)
    {
        var cam = MakeCamera(new Vector3(1, 2, -3), new Vector3(x, y, z));
        var t = cam.Transform;
        var ahead = t.Position + t.Forward * 5f;
        var right = cam.WorldToScreenPoint(ahead + t.Right * 0.5f);
        var up = cam.WorldToScreenPoint(ahead + t.Up * 0.5f);
        Assert.True(right.X > Screen.Width / 2f + 1f, "right point at x " + right.X);
        // The point was moved along the camera's own right axis, so its height on screen stays at
        // the centre, 480, even when the camera is rolled.
        Assert.Equal(Screen.Height / 2f, right.Y, 2);
        Assert.True(up.Y > Screen.Height / 2f + 1f, "upper point at y " + up.Y);
        Assert.Equal(Screen.Width / 2f, up.X, 2);
        // Depth is measured along the forward axis, not as a distance: the point is about 5.025
        // from the camera, yet its z must be 5.
        Assert.Equal(5f, right.Z, 3);
    }

    [Fact]
    public void WorldToScreenAndTheScreenRayInvertEachOther()
    {
        var cam = MakeCamera(new Vector3(0.5f, 1.5f, -4f), new Vector3(12f, -20f, 5f));
        // Two opposite corners of the window, a point off centre and the centre itself, each at
        // another depth.
        foreach (var (sx, sy, depth) in new[] { (0f, 0f, 2f), (540f, 960f, 7f), (100f, 800f, 3.5f), (270f, 480f, 10f) })
        {
            var world = cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
            var back = cam.WorldToScreenPoint(world);
            Assert.Equal(sx, back.X, 2);
            Assert.Equal(sy, back.Y, 2);
            Assert.Equal(depth, back.Z, 3);

            var ray = cam.ScreenPointToRay(new Vector2(sx, sy));
            // Here depth is only a way along the ray, which starts at the near plane, so the
            // point's z is not compared. Wherever it lies on the ray, it must land on the same
            // pixel.
            var onRay = cam.WorldToScreenPoint(ray.GetPoint(depth));
            Assert.Equal(sx, onRay.X, 2);
            Assert.Equal(sy, onRay.Y, 2);
            // The world point of that pixel lies on its ray.
            var toWorld = Vector3.Normalize(world - ray.Origin);
            // For unit vectors this dot product allows an angle of about a quarter of a degree.
            Assert.True(Vector3.Dot(toWorld, ray.Direction) > 0.99999f);
        }
    }

    [Fact]
    public void ProjectionMatrixAgreesWithTheScreenMathAndKeepsRightOnTheRight()
    {
        // The renderer draws with this matrix; it must put a point where WorldToScreenPoint says, unmirrored.
        var cam = MakeCamera(new Vector3(0, 1, -5), new Vector3(10, 25, 0));
        var t = cam.Transform;
        var clip = cam.WorldToClipMatrix;
        foreach (var local in new[] { new Vector3(1, 0, 4), new Vector3(-0.5f, 0.8f, 9), new Vector3(0.2f, -0.3f, 0.5f) })
        {
            var world = t.Position + t.Right * local.X + t.Up * local.Y + t.Forward * local.Z;
            // Vector4.Transform multiplies a row vector by the matrix. The result still has to be
            // divided by w, which the next line does.
            var c = Vector4.Transform(new Vector4(world, 1f), clip);
            var ndc = new Vector3(c.X, c.Y, c.Z) / c.W;
            var screen = cam.WorldToScreenPoint(world);
            // Maps -1..1 to pixels: 0 gives 270 across, 1 gives 540.
            Assert.Equal(screen.X, (ndc.X + 1f) * 0.5f * Screen.Width, 1);
            Assert.Equal(screen.Y, (ndc.Y + 1f) * 0.5f * Screen.Height, 1);
            Assert.Equal(local.X > 0, ndc.X > 0);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
        var nearNdc = Vector4.Transform(new Vector4(t.Position + t.Forward * cam.nearClipPlane, 1f), clip);
        var farNdc = Vector4.Transform(new Vector4(t.Position + t.Forward * cam.farClipPlane, 1f), clip);
        // Depth runs from -1 at the near plane to 1 at the far one, not from 0. Both vectors are
        // still undivided clip coordinates, hence the division by w here.
        Assert.Equal(-1f, nearNdc.Z / nearNdc.W, 3);
        Assert.Equal(1f, farNdc.Z / farNdc.W, 3);
    }

    [Fact]
    public void AspectFollowsTheOutputResolution()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Equal(540f / 960f, cam.Aspect, 5);
        Screen.SetWindowSize(1280, 720);
        // The same camera has to go from 0.5625 to about 1.778, so a ratio stored when it was made
        // would fail.
        Assert.Equal(1280f / 720f, cam.Aspect, 5);
        Screen.SetResolution(640, 360);
        Assert.Equal(640f / 360f, cam.Aspect, 5);
    }
}
