using System.Numerics;
using Slashline.Engine;

namespace Tovik;

/// <summary>
/// Makes the whole screen one pointer target: every pointer on the screen hits <see cref="receiver"/>, so it gets
/// pointer down and up wherever the player touches (unless a screen control takes the press first), and the last
/// position seen is kept. Without a receiver the surface's own object is hit and the callbacks are invoked.
/// </summary>
public class FullScreenInputHandler : Raycaster, IPointerDownHandler, IPointerUpHandler
{
    public Camera? attachedCamera;
    public SceneObject? receiver;
    public float distanceFromCamera = 10f;

    /// <summary>Invoked when a pointer goes down on the surface itself (no other receiver set).</summary>
    [NonSerialized] public Action<PointerEvent>? onPointerDown;
    /// <summary>Invoked when that pointer is released.</summary>
    [NonSerialized] public Action<PointerEvent>? onPointerUp;

    /// <summary>Last pointer position divided by the shorter screen side.</summary>
    public Vector2 NormalizedScreenPosition { get; private set; }
    /// <summary>Last pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 ScreenPosition { get; private set; }

    public override Camera? EventCamera => attachedCamera;

    public override void Raycast(PointerEvent eventData, List<RaycastResult> results)
    {
        var p = eventData.position;
        // The edges themselves count as inside.
        if (p.X < 0f || p.Y < 0f || p.X > Screen.Width || p.Y > Screen.Height) return;

        var cam = attachedCamera ?? Camera.Main;
        var origin = cam != null ? cam.Transform.Position : Vector3.Zero;
        var forward = cam != null ? cam.Transform.Forward : Vector3.UnitZ;
        results.Add(new RaycastResult
        {
            sceneObject = receiver ?? SceneObject,
            raycaster = this,
            distance = distanceFromCamera,
            worldPosition = origin + forward * distanceFromCamera,
            worldNormal = -forward,
            screenPosition = p,
            index = results.Count,
        });
        ScreenPosition = p;
        NormalizedScreenPosition = p / MathF.Min(Screen.Width, Screen.Height);
    }

    public void OnPointerDown(PointerEvent eventData) => onPointerDown?.Invoke(eventData);
    public void OnPointerUp(PointerEvent eventData) => onPointerUp?.Invoke(eventData);
}
