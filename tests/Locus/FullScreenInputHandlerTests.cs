/*
 * Checks the input surface that covers the whole screen, first by direct raycasts and then through
 * the pointer events of running frames. Surface starts a fresh headless world with a camera and a
 * handler, and Cast sends one pointer position to that handler. The last test drives the static
 * Pointer instead and runs a frame after each change, since the events are delivered by the
 * frames.
 */
using System.Numerics;
using Slashline.Engine;
using Tovik;

namespace Slashline.Tests.Locus;

public class FullScreenInputHandlerTests
{
    /// <summary>
    /// The camera is unrotated at (0, 1, -5) and looks along +z, so a surface 3 units ahead has its
    /// centre at (0, 1, -2), the world position the hit test expects.
    /// </summary>
    static FullScreenInputHandler Surface(int width, int height)
    {
        Host.StartHeadless();
        Screen.SetWindowSize(width, height);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 1, -5);
        var handler = new SceneObject("Input").AddComponent<FullScreenInputHandler>();
        handler.attachedCamera = cam;
        handler.distanceFromCamera = 3f;
        return handler;
    }

    /// <summary>
    /// The list starts with one dummy entry, which shows that Raycast appends and leaves earlier
    /// results alone. A miss therefore leaves one entry, and a hit makes two with the new one at
    /// index 1.
    /// </summary>
    static List<RaycastResult> Cast(FullScreenInputHandler h, Vector2 at)
    {
        var results = new List<RaycastResult> { default };
        h.Raycast(new PointerEvent { position = at }, results);
        return results;
    }

    /// <summary>
    /// Both corners count as inside, the far one at exactly 1080, 1920 included. Half a pixel
    /// beyond it is already outside.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1080, 1920, true)]
    [InlineData(1080, 1920, 0, 0, true)]
    [InlineData(1080, 1920, -1, 500, false)]
    [InlineData(1080, 1920, 500, 1920.5f, false)]
    public void OnlyPointersOnTheScreenAreReportedAndKept(int w, int h, float x, float y, bool inside)
    {
        var handler = Surface(w, h);
        // Stores a known position first, so that a miss can be seen to keep it.
        Cast(handler, new Vector2(7, 9));
        var results = Cast(handler, new Vector2(x, y));
        if (!inside)
        {
            Assert.Single(results);
            Assert.Equal(new Vector2(7, 9), handler.ScreenPosition);
            return;
        }
        Assert.Equal(2, results.Count);
        var hit = results[1];
        Assert.Same(handler.SceneObject, hit.sceneObject);
        Assert.Same(handler, hit.raycaster);
        Assert.Equal(1, hit.index);
        Assert.Equal(3f, hit.distance);
        Assert.Equal(new Vector3(0, 1, -2), hit.worldPosition);
        Assert.Equal(new Vector3(0, 0, -1), hit.worldNormal);
        Assert.Equal(new Vector2(x, y), hit.screenPosition);
        Assert.Equal(new Vector2(x, y), handler.ScreenPosition);
    }

    [Fact]
    public void NormalizedPositionDividesByTheShorterSide()
    {
        var handler = Surface(1080, 1920);
        Cast(handler, new Vector2(540, 960));
        // Both axes are divided by 1080, the shorter side: 540 / 1080 is 0.5 and 960 / 1080 is
        // 0.8888889.
        Assert.Equal(0.5f, handler.NormalizedScreenPosition.X, 6);
        Assert.Equal(0.8888889f, handler.NormalizedScreenPosition.Y, 6);
    }

    [Fact]
    public void PressesAnywhereReachTheCallbacksOrTheReceiverButNotPastAControl()
    {
        var handler = Surface(540, 960);
        var log = new List<string>();
        handler.onPointerDown = e => log.Add("down " + e.position);
        handler.onPointerUp = e => log.Add("up " + e.position);

        Pointer.Press(new Vector2(20, 30));
        Host.RunFrames(1);
        Pointer.MoveTo(new Vector2(300, 600));
        Host.RunFrames(1);
        Assert.Equal(new Vector2(300, 600), handler.ScreenPosition);
        Pointer.Release();
        Host.RunFrames(1);
        Assert.Equal(new[] { "down " + new Vector2(20, 30), "up " + new Vector2(300, 600) }, log);

        // A screen button over the surface takes its own presses.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        var button = new SceneObject("Button");
        button.Transform.SetParent(canvas.Transform, false);
        button.AddComponent<UiRect>().sizeDelta = new Vector2(100, 100);
        button.AddComponent<Image>();
        var clicks = 0;
        button.AddComponent<Button>().onClick.AddListener(() => clicks++);
        // The middle of the 540 by 960 screen, where the button of 100 by 100 lies.
        Pointer.Press(new Vector2(270, 480));
        Host.RunFrames(1);
        Pointer.Release();
        Host.RunFrames(1);
        Assert.Equal(1, clicks);
        // Still the two entries from before the button existed, so neither its press nor its
        // release reached the surface.
        Assert.Equal(2, log.Count);

        // With a receiver, that object gets the events.
        var receiver = new SceneObject("Driver");
        var recorder = receiver.AddComponent<Slashline.Tests.UI.EventRecorder>();
        handler.receiver = receiver;
        // This point is well outside the button, so the press falls through to the surface and on
        // to the receiver, which is also sent a click.
        Pointer.Press(new Vector2(500, 900));
        Host.RunFrames(1);
        Pointer.Release();
        Host.RunFrames(1);
        Assert.Equal(new[] { "down", "up", "click" }, recorder.events);
    }
}
