using System.Numerics;
using Slashline.Engine;

namespace Slashline;

/// <summary>The sword carousel: cards on an arc about a pivot below the screen, spun by dragging or by
/// holding a cursor; a press on an unlocked card picks its sword. A world-space screen kept in front
/// of the camera and scaled to fill its view.</summary>
public partial class SwordSelection : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string BladeMaterialName = "BlueBlade";

    public float angleX = 5f;
    public float angleY = 5f;
    public Vector3 swordPosition = new(0f, -200f, -50f);
    public float swordScale = 400f;
    public float rotationCenterOffset = -1500f;
    public float stepAngle = 5f;
    public float canvasWidthByPixel = 720f;
    public float cameraDistance = 5f;
    public float rotationK = 1f;
    public float rotationD = 1f;
    public float rotationDownD = 8f;
    public float cursorSencitivity = 10f;
    public float bounciness = 0.2f;
    /// <summary>Spin added per mouse-wheel notch, degrees per second (one notch coasts about one card).</summary>
    public float wheelSensitivity = 5f;
    public Canvas? canvas;
    public SwordSelectionItem[] items = Array.Empty<SwordSelectionItem>();
    public UiRect? rotationCenter;
    public UiRect? contentsRoot;
    public DownButton? leftCursor;
    public DownButton? rightCursor;
    public Material? lockedMaterial;

    internal float rotationSpeed;
    internal float rotation;
    internal bool down;
    internal int cursor;
    internal float angleRange;
    float wheelSeen;

    public string? SelectedSwordName { get; private set; }
    public string SelectedBladeMaterialName => BladeMaterialName;

    public void ManualStart(Camera camera, SaveData saveData)
    {
        if (canvas != null) canvas.WorldCamera = camera;
        var current = 0;
        for (var i = 0; i < items.Length; i++)
        {
            items[i].ManualStart(this, OnSelect, saveData, lockedMaterial, swordScale, swordPosition);
            if (items[i].SwordName == saveData.UsingSwordName) current = i;
        }
        angleRange = stepAngle * (items.Length - 1) * 0.5f;
        rotation = -(angleRange - stepAngle * current);
        for (var i = 0; i < items.Length; i++) items[i].SetAngle(angleRange - stepAngle * i);
        wheelSeen = Pointer.WheelTotal;
        if (leftCursor != null)
        {
            leftCursor.ManualStart(_ => OnLeftCursorDown());
            leftCursor.UpCallback = _ => OnLeftCursorUp();
        }
        if (rightCursor != null)
        {
            rightCursor.ManualStart(_ => OnRightCursorDown());
            rightCursor.UpCallback = _ => OnRightCursorUp();
        }
    }

    public void ManualUpdate(Camera camera, float deltaTime)
    {
        var dt = deltaTime;
        var factor = Math.Clamp(1f - (down ? rotationDownD : rotationD) * dt, 0f, 1f);
        rotationSpeed *= factor;
        var wheel = Pointer.WheelTotal - wheelSeen;
        wheelSeen = Pointer.WheelTotal;
        // Scrolling down moves on to the next card, as dragging to the left does.
        rotationSpeed -= wheel * wheelSensitivity;
        rotation = (rotation + rotationSpeed * dt) - cursorSencitivity * (cursor + ArrowKeys()) * dt;
        if (rotation >= 180f) rotation -= 360f;
        else if (rotation < -180f) rotation += 360f;
        if (rotation < -angleRange)
        {
            rotation = -angleRange;
            rotationSpeed = -(rotationSpeed * bounciness);
        }
        else if (rotation > angleRange)
        {
            rotation = angleRange;
            rotationSpeed = -(rotationSpeed * bounciness);
        }
        if (rotationCenter != null)
        {
            rotationCenter.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * (MathF.PI / 180f));
            rotationCenter.AnchoredPosition = new Vector2(0f, rotationCenterOffset);
        }
        PlaceInFrontOf(camera);
    }

    void PlaceInFrontOf(Camera camera)
    {
        var aspect = camera.Aspect;
        var size = new Vector2(canvasWidthByPixel, canvasWidthByPixel / aspect);
        if (contentsRoot != null) contentsRoot.SizeDelta = size;
        var screen = canvas != null ? canvas.Transform : Transform;
        var canvasRect = screen.SceneObject.GetComponent<UiRect>();
        if (canvasRect != null) canvasRect.SizeDelta = size * 2f;
        var ct = camera.Transform;
        var tiltX = Quaternion.CreateFromAxisAngle(ct.Right, angleX * (MathF.PI / 180f));
        var tiltY = Quaternion.CreateFromAxisAngle(ct.Up, angleY * (MathF.PI / 180f));
        screen.SetPositionAndRotation(ct.Position + camera.Forward * cameraDistance, tiltX * tiltY * ct.Rotation);
        var scale = MathF.Tan(camera.FieldOfView * 0.0174532924f * 0.5f) * aspect * (cameraDistance * 2f) / canvasWidthByPixel;
        screen.LocalScale = new Vector3(scale);
    }

    internal void OnDrag(PointerEvent eventData) =>
        rotationSpeed -= 1f / Math.Max(Screen.Width, Screen.Height) * eventData.delta.X * rotationK;

    void OnSelect(SwordSelectionItem item)
    {
        down = true;
        SelectedSwordName = item.SwordName;
    }

    void OnLeftCursorDown() => cursor -= 1;
    void OnLeftCursorUp() => cursor += 1;
    void OnRightCursorDown() => cursor += 1;
    void OnRightCursorUp() => cursor -= 1;

    public void OnPointerDown(PointerEvent eventData) => down = true;
    public void OnPointerUp(PointerEvent eventData) => down = false;
    public void OnBeginDrag(PointerEvent eventData) { }
    void IDragHandler.OnDrag(PointerEvent eventData) => OnDrag(eventData);
    public void OnEndDrag(PointerEvent eventData) { }

    // The arrow keys act as the cursor buttons.
    static int ArrowKeys() => (Keyboard.IsDown(Keyboard.Right) ? 1 : 0) - (Keyboard.IsDown(Keyboard.Left) ? 1 : 0);
}
