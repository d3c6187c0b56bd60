using System.Numerics;

namespace Slashline.Engine;

/// <summary>What a raycaster found under the pointer.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject;
    public Raycaster? raycaster;
    public float distance;
    /// <summary>Order among a raycaster's own hits: higher is nearer the viewer (later drawn).</summary>
    public int depth;
    public int index;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    public readonly bool IsValid => sceneObject != null && raycaster != null;
    public override readonly string ToString() => IsValid ? sceneObject!.Name + " via " + raycaster!.GetType().Name : "(none)";
}

/// <summary>The record handed to every pointer handler.</summary>
public sealed class PointerEvent
{
    public int pointerId;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame, pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int button;
    /// <summary>The pointer is held down.</summary>
    public bool pressed;
    /// <summary>A release now would be a click: no drag began since the press.</summary>
    public bool eligibleForClick;
    public bool dragging;
    public int clickCount;
    public float clickTime;
    public SceneObject? pressTarget;
    public SceneObject? dragTarget;
    /// <summary>The object the press went down on, before looking up for a handler.</summary>
    public SceneObject? rawPressTarget;
    public RaycastResult currentRaycast;
    public RaycastResult pressRaycast;
    public bool used;

    public Camera? EventCamera => currentRaycast.raycaster?.EventCamera;
    public Camera? PressEventCamera => pressRaycast.raycaster?.EventCamera;
    public bool IsPointerMoving => delta.LengthSquared() > 0f;
    public void Use() => used = true;

    public override string ToString() => FormattableString.Invariant($"PointerEvent(pos {position.X:F1},{position.Y:F1} delta {delta.X:F1},{delta.Y:F1} pressed {pressed})");
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent eventData); }
public interface IDragHandler { void OnDrag(PointerEvent eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent eventData); }

/// <summary>
/// Finds what lies under a pointer. The event system asks every active raycaster each frame; results are ordered by
/// <see cref="Priority"/> (higher first), then by the hit's depth, then distance. A raycaster may report nothing (and so
/// block nothing) or a hit anywhere on screen.
/// </summary>
public abstract class Raycaster : Component
{
    internal static readonly Registry<Raycaster> All = new();

    /// <summary>Raycasters with higher priority win over lower ones; UI canvases use theirs plus their sort order.</summary>
    public virtual int Priority => 0;
    /// <summary>The camera whose view the hits are in.</summary>
    public virtual Camera? EventCamera => Camera.Main;

    public abstract void Raycast(PointerEvent eventData, List<RaycastResult> results);

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
}
