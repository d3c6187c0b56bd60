/*
 * Renders known scenes in a real window and checks pixels of the result: placement, drawing order,
 * scaling, resizing and the start scene. Most tests here open a RaylibBackend, pass it to
 * Host.Initialize, set a quality asset, build the scene, run frames and then read a capture; the
 * start-scene test leaves all of that to Host.Run. Pixel coordinates count from the bottom left,
 * so a small Y is near the bottom edge. Host, Screen and QualityAsset.Active are shared, which is
 * why the tests end by disposing the backend and starting the host headless again.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Rendering;

public class WindowTests
{
    static string TempDir()
    {
        // The random part gives every call its own folder, so a screenshot left by another run
        // cannot be mistaken for this one's.
        var d = Path.Combine(Path.GetTempPath(), "slashline-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Compares each channel by itself and ignores alpha. With the default tolerance, 0.9 passes
    /// for an expected 1 and 0.85 does not.
    /// </summary>
    static bool Near(Color c, float r, float g, float b, float tolerance = 0.12f) =>
        MathF.Abs(c.r - r) < tolerance && MathF.Abs(c.g - g) < tolerance && MathF.Abs(c.b - b) < tolerance;

    [WindowFact]
    public void AKnownSceneShowsTheRedBoxRightOfCentreAndTheBluePanelAtTheBottom()
    {
        Host.StartHeadless();
        var options = new HostOptions { Width = 540, Height = 960, DataDir = TempDir() };
        var backend = new RaylibBackend();
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            // Full scale and a single sample keep the world image at output size, so the sampled
            // pixels are not blended by resizing.
            QualityAsset.Active = new QualityAsset { renderScale = 1f, antiAliasing = 1, shadowResolution = 512 };

            var camObject = new SceneObject("Camera");
            var cam = camObject.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = new Color(0.2f, 0.2f, 0.2f);

            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(0.8f, 0f, 6f);
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material("Red") { color = Color.Red, shading = Shading.Unlit };

            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>();
            var panel = new SceneObject("Panel");
            panel.Transform.SetParent(canvas.Transform, false);
            var rect = panel.AddComponent<UiRect>();
            // The anchors span the full width at the bottom edge and the pivot sits on that edge.
            // A size of (0, 120) then adds nothing to the width and makes the panel cover heights
            // 0 to 120.
            rect.anchorMin = new Vector2(0, 0);
            rect.anchorMax = new Vector2(1, 0);
            rect.pivot = new Vector2(0.5f, 0);
            rect.sizeDelta = new Vector2(0, 120);
            panel.AddComponent<Image>().color = Color.Blue;

            // Two boxes behind the panel: the one with drawing order 32767 draws over the UI, the other does not.
            var over = new SceneObject("OverUi");
            over.Transform.Position = new Vector3(-0.8f, -3.0f, 6f);
            var overRenderer = over.AddComponent<MeshRenderer>();
            overRenderer.SharedMaterial = new Material("Green") { color = Color.Green, shading = Shading.Unlit };
            overRenderer.sortingOrder = 32767;
            var under = new SceneObject("UnderUi");
            under.Transform.Position = new Vector3(0.8f, -3.0f, 6f);
            under.AddComponent<MeshRenderer>().SharedMaterial = new Material("Yellow") { color = new Color(1, 1, 0), shading = Shading.Unlit };

            // Several frames run before the capture, so layout and drawing have settled by the
            // time pixels are read.
            for (var i = 0; i < 3; i++) Host.Frame(1f / 60f);
            var shot = backend.Capture();
            Assert.Equal(540, shot.Width);
            Assert.Equal(960, shot.Height);

            var s = cam.WorldToScreenPoint(box.Transform.Position);
            // The centre is at 270. The box has to be clearly off it, or the mirrored pixel tested
            // below could fall on the box itself: X 300 would mirror to 240.
            Assert.True(s.X > 300, "the box centre projects right of centre");
            var atBox = shot.GetPixel((int)s.X, (int)s.Y);
            Assert.True(Near(atBox, 1, 0, 0), "red at the box, got " + atBox);
            var mirrored = shot.GetPixel(540 - (int)s.X, (int)s.Y);
            Assert.True(Near(mirrored, 0.2f, 0.2f, 0.2f), "background where a mirrored box would be, got " + mirrored);
            Assert.True(Near(shot.GetPixel(270, 480), 0.2f, 0.2f, 0.2f), "background at the centre");
            // Height 60 is inside the 120-high panel, while 130 and 940 further down are above it.
            // An image flipped top to bottom would fail these checks.
            Assert.True(Near(shot.GetPixel(270, 60), 0, 0, 1), "blue panel at the bottom, got " + shot.GetPixel(270, 60));
            Assert.True(Near(shot.GetPixel(10, 10), 0, 0, 1), "panel spans to the left edge");
            Assert.True(Near(shot.GetPixel(270, 130), 0.2f, 0.2f, 0.2f), "background above the panel");
            Assert.True(Near(shot.GetPixel(270, 940), 0.2f, 0.2f, 0.2f), "background at the top");
            var o = cam.WorldToScreenPoint(over.Transform.Position);
            var u = cam.WorldToScreenPoint(under.Transform.Position);
            // Confirms that the box really projects into the panel's area. Otherwise its green
            // pixel would say nothing about drawing order.
            Assert.InRange(o.Y, 20, 100);
            Assert.True(Near(shot.GetPixel((int)o.X, (int)o.Y), 0, 1, 0), "order 32767 draws over the panel, got " + shot.GetPixel((int)o.X, (int)o.Y));
            Assert.True(Near(shot.GetPixel((int)u.X, (int)u.Y), 0, 0, 1), "order 0 stays under the panel, got " + shot.GetPixel((int)u.X, (int)u.Y));
        }
        finally
        {
            backend.Dispose();
            Host.StartHeadless();
        }
    }

    [WindowFact]
    public void LowerOutputResolutionAndRenderScaleAreStretchedToTheWindow()
    {
        Host.StartHeadless();
        var dir = TempDir();
        var options = new HostOptions { Width = 540, Height = 960, DataDir = dir };
        var backend = new RaylibBackend();
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            // The output is now half the window in each direction, so one output pixel covers two
            // by two window pixels.
            Screen.SetResolution(270, 480);
            // Half scale and four samples are combined with the smaller output, so both kinds of
            // scaling are at work in the same frame.
            QualityAsset.Active = new QualityAsset { renderScale = 0.5f, antiAliasing = 4, shadowResolution = 256 };
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.Black;
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(0.8f, 0f, 6f);
            box.AddComponent<MeshRenderer>().SharedMaterial = new Material("Red") { color = Color.Red, shading = Shading.Unlit };
            var path = Path.Combine(dir, "window.png");
            Host.Frame(1f / 60f);
            // The request is made between two frames, and the file is read after the second one
            // has run.
            backend.RequestScreenshot(path);
            Host.Frame(1f / 60f);

            var output = backend.Capture();
            // Capture returns the image at output size, before it is stretched; the screenshot
            // file below has the window's size.
            Assert.Equal((270, 480), (output.Width, output.Height));
            var s = cam.WorldToScreenPoint(box.Transform.Position);
            Assert.True(Near(output.GetPixel((int)s.X, (int)s.Y), 1, 0, 0), "red in output pixels at " + s);
            var window = RaylibBackend.LoadPng(path)!;
            Assert.Equal((540, 960), (window.Width, window.Height));
            // Output positions are doubled to find the same place in the window, as 540 / 270 = 2
            // and 960 / 480 = 2.
            Assert.True(Near(window.GetPixel((int)(s.X * 2), (int)(s.Y * 2)), 1, 0, 0), "the output fills the window");
            Assert.True(Near(window.GetPixel(540 - (int)(s.X * 2), (int)(s.Y * 2)), 0, 0, 0), "unmirrored after stretching");
        }
        finally
        {
            backend.Dispose();
            Host.StartHeadless();
        }
    }

    [Fact]
    public void MousePositionsBecomeScreenPixelsFromTheBottomLeft()
    {
        Host.StartHeadless();
        Screen.SetWindowSize(540, 960);
        // Window positions count down from the top and screen positions up from the bottom, so the
        // window's top-left corner maps to Y 960.
        Assert.Equal(new Vector2(0, 960), RaylibBackend.WindowToScreen(new Vector2(0, 0)));
        Assert.Equal(new Vector2(540, 0), RaylibBackend.WindowToScreen(new Vector2(540, 960)));
        Screen.SetResolution(270, 480);
        // The point is flipped and scaled: X is 100 * 270 / 540 = 50, and Y is (960 - 100) * 480 /
        // 960 = 430.
        Assert.Equal(new Vector2(50, 430), RaylibBackend.WindowToScreen(new Vector2(100, 100)));
    }

    [WindowFact]
    public void AResizedWindowKeepsTheUiAnchoredAndTheAspectRight()
    {
        Host.StartHeadless();
        var options = new HostOptions { Width = 540, Height = 960, DataDir = TempDir() };
        var backend = new RaylibBackend();
        try
        {
            backend.Open(options);
            Host.Initialize(options, backend);
            QualityAsset.Active = new QualityAsset { renderScale = 1f, antiAliasing = 1, shadowResolution = 256 };
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.Black;
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UiRect>();
            var corner = new SceneObject("Corner");
            corner.Transform.SetParent(canvas.Transform, false);
            var rect = corner.AddComponent<UiRect>();
            // Anchors and pivot share the top-right corner, so the square hangs inward from it. It
            // covers X 480 to 540 at first, and X 740 to 800 with Y 540 to 600 after the resize.
            rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(1, 1);
            rect.sizeDelta = new Vector2(60, 60);
            corner.AddComponent<Image>().color = Color.Blue;
            Host.Frame(1f / 60f);

            backend.SetWindowSize(800, 600);
            // The new size may take some frames to reach Screen, so this waits for it, ten frames
            // at most. The extra frame after the loop draws the scene with the new size in place.
            for (var i = 0; i < 10 && Screen.Width != 800; i++) Host.Frame(1f / 60f);
            Host.Frame(1f / 60f);
            Assert.Equal((800, 600), (Screen.Width, Screen.Height));
            // The camera must take its aspect from the new size, 800 / 600, or the world would
            // look stretched.
            Assert.Equal(800f / 600f, cam.Aspect, 4);
            var shot = backend.Capture();
            Assert.Equal((800, 600), (shot.Width, shot.Height));
            Assert.True(Near(shot.GetPixel(770, 570), 0, 0, 1), "the corner panel follows the top-right corner");
            // X 500 lies in the panel's old horizontal range, so blue here would mean it kept its
            // distance from the left edge.
            Assert.True(Near(shot.GetPixel(500, 570), 0, 0, 0), "and nothing is left where it was");
        }
        finally
        {
            backend.Dispose();
            Host.StartHeadless();
        }
    }

    [WindowFact]
    public void TheStartSceneRendersFramesAndSavesANonBlankScreenshot()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "shot.png");
        var options = new HostOptions { Frames = 20, ScreenshotPath = path, DataDir = dir, Scene = "Game" };
        // Host.Run goes from start to exit code in one call: it loads the named scene, runs 20
        // frames and saves the screenshot. No size is given, so the 540 by 960 checked below comes
        // from the defaults.
        var code = Host.Run(options, new RaylibBackend());
        // Placed before the asserts, so the host is headless again even when one of them fails.
        Host.StartHeadless();
        Assert.Equal(0, code);
        var image = RaylibBackend.LoadPng(path);
        Assert.NotNull(image);
        Assert.Equal(540, image!.Width);
        Assert.Equal(960, image.Height);
        // A blank or single-colour image has very few distinct colours, so this catches a run that
        // saved a file without drawing the scene.
        Assert.True(image.DistinctColors() > 20, "a drawn scene has more than a few colours");
        // The environment's background fills the top edge, not the black of an empty frame.
        var top = image.GetPixel(20, 950);
        Assert.True(top.r + top.g + top.b > 0.5f, "background at the top, got " + top);
    }
}
