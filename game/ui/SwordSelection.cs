using System.Numerics;
using Slashline.Engine;

namespace Slashline;

/// <summary>The sword carousel: cards on an arc about a pivot below the screen. Dragging spins it; let go, it comes
/// to rest centred on the card it would have coasted to. Each press of a cursor, an arrow key or a mouse-wheel notch
/// moves exactly one card; a press on an unlocked card picks its sword, and the close button or Esc leaves without
/// choosing. A world-space screen kept in front of the camera and scaled to fill its view.</summary>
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
    public float bounciness = 0.2f;
    /// <summary>How quickly the wheel closes on the card it comes to rest on, per second.</summary>
    public float settleRate = 10f;
    public Canvas? canvas;
    public SwordSelectionItem[] items = Array.Empty<SwordSelectionItem>();
    public UiRect? rotationCenter;
    public UiRect? contentsRoot;
    public DownButton? leftCursor;
    public DownButton? rightCursor;
    /// <summary>Leaves the screen without choosing.</summary>
    public DownButton? closeButton;
    public Material? lockedMaterial;

    internal float rotationSpeed;
    internal float rotation;
    internal bool down;
    internal float angleRange;
    /// <summary>The card the wheel comes to rest on once no pointer holds it.</summary>
    internal int target;
    bool wasDown;
    float wheelSeen;
    float wheelNotches;
    bool leftKeyDown, rightKeyDown;

    public string? SelectedSwordName { get; private set; }
    /// <summary>The player left without choosing.</summary>
    public bool Closed { get; private set; }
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
        target = current;
        wheelSeen = Pointer.WheelTotal;
        leftCursor?.ManualStart(_ => Step(-1));
        rightCursor?.ManualStart(_ => Step(1));
        closeButton?.ManualStart(_ => Close());
    }

    /// <summary>Moves the resting card on by <paramref name="cards"/> (later swords are positive). Counted from the card
    /// the wheel is heading for, not the one it shows now, so that two quick presses go two cards.</summary>
    public void Step(int cards) => target = Math.Clamp(target + cards, 0, Math.Max(0, items.Length - 1));

    public void Close() => Closed = true;

    /// <summary>The wheel's rotation that puts card <paramref name="card"/> upright at the top.</summary>
    public float RotationOf(int card) => stepAngle * card - angleRange;

    /// <summary>The card nearest the top at <paramref name="wheelRotation"/>.</summary>
    public int NearestCard(float wheelRotation) =>
        stepAngle <= 0f ? 0 : Math.Clamp((int)MathF.Round((wheelRotation + angleRange) / stepAngle), 0, Math.Max(0, items.Length - 1));

    public void ManualUpdate(Camera camera, float deltaTime)
    {
        var dt = deltaTime;
        ReadSteps();
        if (down)
        {
            // Held: the wheel follows the drag and slows quickly.
            rotationSpeed *= Math.Clamp(1f - rotationDownD * dt, 0f, 1f);
            rotation += rotationSpeed * dt;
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
        }
        else
        {
            // Let go: it rests on the card it would have coasted to (a coast at rate D travels speed / D).
            if (wasDown) target = NearestCard(rotation + rotationSpeed / MathF.Max(rotationD, 1e-3f));
            var goal = RotationOf(target);
            var next = goal + (rotation - goal) * MathF.Exp(-settleRate * dt);
            if (MathF.Abs(next - goal) < 1e-3f) next = goal;
            rotationSpeed = dt > 0f ? (next - rotation) / dt : 0f;
            rotation = next;
        }
        wasDown = down;
        if (rotationCenter != null)
        {
            rotationCenter.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * (MathF.PI / 180f));
            rotationCenter.AnchoredPosition = new Vector2(0f, rotationCenterOffset);
        }
        PlaceInFrontOf(camera);
    }

    // Arrow keys and mouse-wheel notches: one card each. Scrolling down moves on to the next card.
    void ReadSteps()
    {
        var right = Keyboard.IsDown(Keyboard.Right);
        var left = Keyboard.IsDown(Keyboard.Left);
        if (Keyboard.WasPressed(Keyboard.Right) || (right && !rightKeyDown)) Step(1);
        if (Keyboard.WasPressed(Keyboard.Left) || (left && !leftKeyDown)) Step(-1);
        rightKeyDown = right;
        leftKeyDown = left;
        wheelNotches -= Pointer.WheelTotal - wheelSeen;
        wheelSeen = Pointer.WheelTotal;
        var notches = (int)MathF.Truncate(wheelNotches);
        if (notches == 0) return;
        wheelNotches -= notches;
        Step(notches);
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

    public void OnPointerDown(PointerEvent eventData) => down = true;
    public void OnPointerUp(PointerEvent eventData) => down = false;
    public void OnBeginDrag(PointerEvent eventData) { }
    void IDragHandler.OnDrag(PointerEvent eventData) => OnDrag(eventData);
    public void OnEndDrag(PointerEvent eventData) { }
}
