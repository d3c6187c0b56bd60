using System.Numerics;

namespace Slashline.Engine;

/// <summary>
/// Turns the pointer's state into events on the objects under it, once per frame in the input stage: down and up go to
/// the object pressed, a click when it is released over the same object without a drag, drag begin/drag/drag end to the
/// nearest drag handler once the pointer has moved past <see cref="DragThreshold"/>.
/// </summary>
public static class EventSystem
{
    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public static float DragThreshold = 10f;
    public static bool Enabled = true;

    static readonly PointerEvent Data = new();
    static readonly List<RaycastResult> Results = new();
    static readonly List<Raycaster> Casters = new();
    static bool wasPressed;
    static Vector2 lastPosition;

    /// <summary>The pointer's event record (reused every frame).</summary>
    public static PointerEvent Current => Data;
    public static SceneObject? CurrentTarget => Data.currentRaycast.sceneObject;

    /// <summary>Forgets any press in progress; <see cref="Host.Initialize"/> calls it for every run.</summary>
    public static void Reset()
    {
        wasPressed = false;
        lastPosition = Pointer.Position;
        Clear(Data);
    }

    static void Clear(PointerEvent d)
    {
        d.pressTarget = d.dragTarget = d.rawPressTarget = null;
        d.dragging = false;
        d.eligibleForClick = false;
        d.pressed = false;
        d.delta = Vector2.Zero;
        d.currentRaycast = default;
        d.pressRaycast = default;
    }

    /// <summary>The host's input stage, every frame after the backend has polled.</summary>
    internal static void Process()
    {
        Keyboard.BeginFrame();
        if (!Enabled) return;
        DropDestroyed();
        if (!Pointer.IsPresent) return;

        // Presses and releases since the last frame first, each where it happened, so that a click that began and
        // ended between two frames still reaches what it was made on; then the state as it stands now.
        while (Pointer.TakeEdge(out var edge)) Step(edge.Position, edge.Pressed, edge.Button);
        Step(Pointer.Position, Pointer.IsPressed, Pointer.Button);
    }

    static void Step(Vector2 pos, bool pressed, int button)
    {
        var d = Data;
        d.delta = wasPressed || pressed ? pos - lastPosition : Vector2.Zero;
        d.position = pos;
        d.button = button;
        d.used = false;

        d.pressed = pressed;
        d.currentRaycast = RaycastAll(d);
        d.pressed = wasPressed;

        var target = d.currentRaycast.sceneObject;
        if (pressed && !wasPressed) PressDown(d, target);
        if (pressed) d.pressed = true;
        if (wasPressed) ProcessDrag(d);
        if (!pressed && wasPressed) ReleaseUp(d, target);

        wasPressed = pressed;
        lastPosition = pos;
    }

    static void PressDown(PointerEvent d, SceneObject? target)
    {
        d.pressed = true;
        d.eligibleForClick = true;
        d.delta = Vector2.Zero;
        d.pressPosition = d.position;
        d.pressRaycast = d.currentRaycast;
        d.rawPressTarget = target;
        d.dragging = false;
        var handler = Execute<IPointerDownHandler>(target, d, static (h, e) => h.OnPointerDown(e));
        handler ??= FindHandler<IPointerClickHandler>(target);
        var now = Time.UnscaledTimeSinceStart;
        d.clickCount = handler != null && handler == d.pressTarget && now - d.clickTime < 0.3f ? d.clickCount + 1 : 1;
        d.clickTime = now;
        d.pressTarget = handler;
        d.dragTarget = FindHandler<IDragHandler>(target);
    }

    static void ProcessDrag(PointerEvent d)
    {
        if (d.dragTarget == null) return;
        if (!d.dragging && d.pressed && (d.position - d.pressPosition).LengthSquared() >= DragThreshold * DragThreshold)
        {
            ExecuteOn<IBeginDragHandler>(d.dragTarget, d, static (h, e) => h.OnBeginDrag(e));
            d.dragging = true;
            d.eligibleForClick = false;
        }
        if (d.dragging && d.pressed && d.delta.LengthSquared() > 0f)
            ExecuteOn<IDragHandler>(d.dragTarget, d, static (h, e) => h.OnDrag(e));
    }

    static void ReleaseUp(PointerEvent d, SceneObject? target)
    {
        d.pressed = false;
        if (d.dragging && d.dragTarget != null)
            ExecuteOn<IEndDragHandler>(d.dragTarget, d, static (h, e) => h.OnEndDrag(e));
        d.dragging = false;
        var press = d.pressTarget;
        ExecuteOn<IPointerUpHandler>(press, d, static (h, e) => h.OnPointerUp(e));
        var clickHandler = FindHandler<IPointerClickHandler>(target);
        if (press != null && clickHandler == press && d.eligibleForClick)
            ExecuteOn<IPointerClickHandler>(press, d, static (h, e) => h.OnPointerClick(e));
        d.eligibleForClick = false;
        d.pressTarget = null;
        d.dragTarget = null;
        d.rawPressTarget = null;
    }

    static void DropDestroyed()
    {
        var d = Data;
        if (d.pressTarget != null && d.pressTarget.IsDestroyed) d.pressTarget = null;
        if (d.dragTarget != null && d.dragTarget.IsDestroyed) { d.dragTarget = null; d.dragging = false; }
    }

    /// <summary>Asks every active raycaster and returns the best hit (none when nothing was hit).</summary>
    public static RaycastResult RaycastAll(PointerEvent d)
    {
        Results.Clear();
        Casters.Clear();
        for (var i = 0; i < Raycaster.All.Count; i++)
            if (Raycaster.All[i] is { IsActiveAndEnabled: true } r) Casters.Add(r);
        for (var i = 0; i < Casters.Count; i++)
        {
            try { Casters[i].Raycast(d, Results); }
            catch (Exception e) { Log.Exception(e); }
        }
        var best = -1;
        for (var i = 0; i < Results.Count; i++)
        {
            if (!Results[i].IsValid) continue;
            if (best < 0 || Better(Results[i], Results[best])) best = i;
        }
        return best < 0 ? default : Results[best];
    }

    /// <summary>All hits of the last query, in the order the raycasters appended them.</summary>
    public static IReadOnlyList<RaycastResult> LastResults => Results;

    static bool Better(in RaycastResult a, in RaycastResult b)
    {
        var pa = a.raycaster!.Priority;
        var pb = b.raycaster!.Priority;
        if (pa != pb) return pa > pb;
        if (a.depth != b.depth) return a.depth > b.depth;
        if (a.distance != b.distance) return a.distance < b.distance;
        return a.index < b.index;
    }

    static readonly List<Component> Scratch = new();

    /// <summary>
    /// Calls the handlers of type T on <paramref name="o"/> itself. The events that follow a press go only to the objects
    /// that took it: one switched off or destroyed since gets nothing, and nothing passes to its parents, so a press
    /// that a control took never ends on whatever lies behind it (the full-screen surface above every screen).
    /// </summary>
    static void ExecuteOn<T>(SceneObject? o, PointerEvent d, Action<T, PointerEvent> call) where T : class
    {
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return;
        Run(o, d, call);
    }

    /// <summary>The nearest active object, from <paramref name="target"/> up its parents, with a component implementing T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? target) where T : class
    {
        for (var o = target; o != null; o = o.Parent)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T) return o;
        }
        return null;
    }

    /// <summary>
    /// Calls every handler of type T on the nearest handler object and returns that object. Switched-off components are
    /// called too and decide themselves what to ignore, so that a disabled control can still be a drag surface.
    /// </summary>
    public static SceneObject? Execute<T>(SceneObject? target, PointerEvent d, Action<T, PointerEvent> call) where T : class
    {
        var o = FindHandler<T>(target);
        if (o == null) return null;
        Run(o, d, call);
        return o;
    }

    static void Run<T>(SceneObject o, PointerEvent d, Action<T, PointerEvent> call) where T : class
    {
        Scratch.Clear();
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++) Scratch.Add(comps[i]);
        for (var i = 0; i < Scratch.Count; i++)
        {
            if (Scratch[i] is not T h || Scratch[i].IsDestroyed) continue;
            try { call(h, d); }
            catch (Exception e) { Log.Exception(e); }
        }
        Scratch.Clear();
    }
}
