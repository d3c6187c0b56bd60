/*
 * Checks where UI rectangles land on screen and which of them receives the pointer, for overlay,
 * scaled and world-space canvases and for a screen built from JSON. MakeCanvas fixes a 540×960
 * window and Add attaches an anchored image, so the expected pixels can be worked out by hand,
 * with the origin at the bottom left. Tests that read a ScreenQuad call Rebuild first, while
 * pointer tests run a frame after each press or release so that events are delivered.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.UI;

public class LayoutTests
{
    static (Canvas canvas, SceneObject root) MakeCanvas(RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        Host.StartHeadless();
        Screen.SetWindowSize(540, 960);
        var o = new SceneObject("Canvas");
        var c = o.AddComponent<Canvas>();
        c.renderMode = mode;
        o.AddComponent<UiRect>();
        return (c, o);
    }

    /// <summary>
    /// The size is added to the span between the anchors: with equal anchors it is the full size,
    /// and with anchors at 0 and 1 a width of 0 means the parent's full width.
    /// </summary>
    static Image Add(SceneObject parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 size, Vector3 pos)
    {
        var o = new SceneObject(name);
        // Passing false keeps the local values instead of preserving the world position.
        o.Transform.SetParent(parent.Transform, false);
        var r = o.AddComponent<UiRect>();
        r.anchorMin = aMin;
        r.anchorMax = aMax;
        r.pivot = pivot;
        r.sizeDelta = size;
        r.AnchoredPosition3D = pos;
        return o.AddComponent<Image>();
    }

    [Fact]
    public void AnchorsPivotSizeAndPositionPlaceTheRectangle()
    {
        var (canvas, root) = MakeCanvas();
        // Bottom strip across the whole width, 100 px high, lifted by 10.
        var strip = Add(root, "Strip", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 100), new(0, 10, 0));
        // Top-right corner box 50×40, pivot at its top-right, 5 px in from the corner, 3 units deep.
        var corner = Add(root, "Corner", new(1, 1), new(1, 1), new(1, 1), new(50, 40), new(-5, -5, 3));
        canvas.Rebuild();
        var (bl, br, tr, tl) = strip.ScreenQuad;
        Assert.Equal(new Vector2(0, 10), bl);
        Assert.Equal(new Vector2(540, 110), tr);
        (bl, _, tr, _) = corner.ScreenQuad;
        // The top-right pivot sits at 540 - 5 = 535 and 960 - 5 = 955; taking off the size of
        // 50×40 gives 485 and 915.
        Assert.Equal(new Vector2(485, 915), bl);
        Assert.Equal(new Vector2(535, 955), tr);
        // Depth goes to the local position and leaves the overlay quad unchanged.
        Assert.Equal(3f, corner.Transform.LocalPosition.Z);
    }

    [Fact]
    public void AWindowResizeKeepsElementsAnchored()
    {
        var (canvas, root) = MakeCanvas();
        var strip = Add(root, "Strip", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 100), Vector3.Zero);
        var corner = Add(root, "Corner", new(1, 1), new(1, 1), new(1, 1), new(50, 40), Vector3.Zero);
        // Resized after the elements were placed, so the rebuild has to work from the anchors
        // again. The strip grows to 1000 px wide but stays 100 px high.
        Screen.SetWindowSize(1000, 700);
        canvas.Rebuild();
        var (bl, _, tr, _) = strip.ScreenQuad;
        Assert.Equal(new Vector2(0, 0), bl);
        Assert.Equal(new Vector2(1000, 100), tr);
        (_, _, tr, _) = corner.ScreenQuad;
        Assert.Equal(new Vector2(1000, 700), tr);
    }

    [Fact]
    public void AReferenceResolutionScalesTheLayoutWithTheScreen()
    {
        var (canvas, root) = MakeCanvas();
        canvas.referenceResolution = new Vector2(1080, 1920);
        canvas.matchWidthOrHeight = 0f;
        var box = Add(root, "Box", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 200), Vector3.Zero);
        canvas.Rebuild();
        // 540 / 1080 is 0.5. The height ratio, 960 / 1920, is the same, so this case does not tell
        // width matching from height matching.
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        var (bl, _, tr, _) = box.ScreenQuad;
        Assert.Equal(100f, tr.X - bl.X, 3);
        // The box of 200 units is 100 px wide around the centre (270, 480), so its corner is at
        // 270 - 50 and 480 - 50.
        Assert.Equal(new Vector2(220, 430), bl);
    }

    [Fact]
    public void ChildrenDrawAfterParentsAndTheTopmostTakesThePointer()
    {
        var (canvas, root) = MakeCanvas();
        // Back fills the canvas, while its child Front covers x 220 to 320 and y 430 to 530. The
        // first press lies in both and the second, at (30, 30), in Back alone.
        var back = Add(root, "Back", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector3.Zero);
        var front = Add(back.SceneObject, "Front", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 100), Vector3.Zero);
        var backRec = back.SceneObject.AddComponent<EventRecorder>();
        var frontRec = front.SceneObject.AddComponent<EventRecorder>();
        Pointer.Press(new Vector2(270, 480)); Host.RunFrames(1);
        Pointer.Release(); Host.RunFrames(1);
        Assert.Equal(new[] { "down", "up", "click" }, frontRec.events);
        // Front handles the events itself, so they must not travel on to its parent.
        Assert.Empty(backRec.events);
        Pointer.Press(new Vector2(30, 30)); Host.RunFrames(1);
        Pointer.Release(); Host.RunFrames(1);
        Assert.Equal(new[] { "down", "up", "click" }, backRec.events);
    }

    [Fact]
    public void AWorldSpaceCanvasInFrontOfTheCameraIsHitThroughItsProjection()
    {
        var (canvas, root) = MakeCanvas(RenderMode.WorldSpace);
        var camObject = new SceneObject("Camera");
        var cam = camObject.AddComponent<Camera>();
        canvas.worldCamera = cam;
        root.GetComponent<UiRect>()!.sizeDelta = new Vector2(720, 1280);
        // 720 canvas units across the view width at 5 units, as a full-view screen places itself.
        var distance = 5f;
        // Multiplying by π / 360 turns the field of view into half its angle in radians. The
        // tangent times distance gives half the view height, the aspect makes that half the width,
        // and doubling and dividing by 720 gives the size of one canvas unit.
        var scale = MathF.Tan(cam.fieldOfView * MathF.PI / 360f) * cam.Aspect * distance * 2f / 720f;
        root.Transform.Position = cam.Transform.Position + cam.Transform.Forward * distance;
        root.Transform.LocalScale = new Vector3(scale);
        var card = Add(root, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 200), new(180, 0, 0));
        var rec = card.SceneObject.AddComponent<EventRecorder>();
        canvas.Rebuild();
        var (bl, _, tr, _) = card.ScreenQuad;
        // x: 180 of 720 units right of centre is a quarter of the half-width.
        Assert.Equal(270f + 270f * 0.5f, (bl.X + tr.X) * 0.5f, 1);
        Assert.Equal(480f, (bl.Y + tr.Y) * 0.5f, 1);
        // The view is 540 px for 720 units, or 0.75 px per unit, so the card's centre lies 180 ×
        // 0.75 = 135 px right of 270, at 405.
        Pointer.Press(new Vector2(405, 480)); Host.RunFrames(1);
        Pointer.Release(); Host.RunFrames(1);
        Assert.Equal(new[] { "down", "up", "click" }, rec.events);
        // The world Z of the hit equals the distance because the camera was left at its default
        // position and direction.
        Assert.Equal(distance, EventSystem.Current.pressRaycast.worldPosition.Z, 3);
    }

    [Fact]
    public void ImageAlphaFadesWithoutTouchingItsColour()
    {
        var (canvas, root) = MakeCanvas();
        var img = Add(root, "Frame", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector3.Zero);
        img.color = new Color(0.1f, 0.2f, 0.3f, 0f);
        var c = img.color;
        c.a = 0.5f;
        img.color = c;
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), img.DrawColor);
        // A pressed button tints without writing the owner's colour.
        var button = img.SceneObject.AddComponent<Button>();
        Pointer.Press(new Vector2(100, 100)); Host.RunFrames(1);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), img.color);
        // The tint shows up in DrawColor while the button is held, and must be gone one frame
        // after the release.
        Assert.NotEqual(img.color, img.DrawColor);
        Pointer.Release(); Host.RunFrames(1);
        Assert.Equal(img.color, img.DrawColor);
        Assert.True(button.interactable);
    }
}

public class UiTemplateTests
{
    [Fact]
    public void ScreensAreDeclaredInData()
    {
        Host.StartHeadless();
        Screen.SetWindowSize(540, 960);
        // The toggle's graphic refers to a child that appears later in the text, so the reference
        // can be resolved only once the children exist.
        var json = """
        {"name": "Screen", "components": [{"type": "Canvas", "sortingOrder": 3, "referenceResolution": [1080, 1920]}, {"type": "UiRect"}],
         "children": [
          {"name": "Bar", "components": [
             {"type": "UiRect", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 200]},
             {"type": "Image", "color": [0, 0, 0, 0.5]}],
           "children": [{"name": "Title", "components": [
             {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]},
             {"type": "Text", "text": "Level 1", "fontSize": 80, "alignment": "MiddleLeft", "font": {"asset": "Fonts/DejaVuSans"}}]}]},
          {"name": "Toggle", "components": [
             {"type": "UiRect", "anchorMin": [0, 0], "anchorMax": [0, 0], "sizeDelta": [120, 120], "anchoredPosition": [120, 120]},
             {"type": "Image"},
             {"type": "Toggle", "isOn": false, "graphic": {"ref": "Toggle/Check"}}],
           "children": [{"name": "Check", "components": [{"type": "UiRect", "sizeDelta": [80, 80]}, {"type": "Image", "raycastTarget": false}]}]}
         ]}
        """;
        var screen = ObjectTemplate.ParseOrThrow("Test/Screen", System.Text.Encoding.UTF8.GetBytes(json)).Instantiate(null)!;
        var canvas = screen.GetComponent<Canvas>()!;
        var title = screen.Transform.Find("Bar/Title")!.SceneObject.GetComponent<Text>()!;
        Assert.NotNull(title.font);
        Assert.Equal(TextAnchor.MiddleLeft, title.alignment);
        var toggle = screen.Transform.Find("Toggle")!.SceneObject.GetComponent<Toggle>()!;
        // The off state must already hide the check mark here, before a frame has run.
        Assert.False(toggle.graphic!.Enabled);
        canvas.Rebuild();
        var (bl, _, tr, _) = title.ScreenQuad;
        // At half scale the bar's 200 units are 100 px below the top edge, from 860 to 960, and
        // the title stretches to fill it.
        Assert.Equal(new Vector2(0, 860), bl);
        Assert.Equal(new Vector2(540, 960), tr);
        // The toggle sits 60 px from the bottom-left corner at half scale.
        Pointer.Press(new Vector2(60, 60)); Host.RunFrames(1);
        Pointer.Release(); Host.RunFrames(1);
        // The check image has raycastTarget off, so the press lands on the toggle's own image.
        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic.Enabled);
    }
}
