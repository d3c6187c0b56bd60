using System.Numerics;

namespace Slashline.Engine;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen (scaled to a reference resolution when one is given, so
/// anchored elements stay put when the window changes); a world-space canvas is a rectangle placed by its transform,
/// usually in front of its camera. Canvases draw after the world in increasing sort order, and each is the raycaster of
/// its own graphics.
/// </summary>
public sealed class Canvas : Raycaster
{
    internal static readonly Registry<Canvas> AllCanvases = new();

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>The camera a world-space canvas is seen through; the main camera when none.</summary>
    public Camera? worldCamera;
    /// <summary>Screen-space size the layout is authored for; (0, 0) keeps one canvas unit per pixel times <see cref="scaleFactor"/>.</summary>
    public Vector2 referenceResolution;
    /// <summary>0 scales with the width, 1 with the height, between blends the two.</summary>
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    internal readonly List<Graphic> drawList = new();
    UiRectArea rootRect;
    float appliedScale = 1f;
    static readonly List<Canvas> SortScratch = new();

    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }
    public RenderMode RenderMode { get => renderMode; set => renderMode = value; }
    public Camera? WorldCamera { get => worldCamera; set => worldCamera = value; }

    /// <summary>Canvas units to screen pixels (screen space) as of the last layout.</summary>
    public float ScaleFactor => appliedScale;
    /// <summary>The root rectangle in the canvas's local units.</summary>
    public UiRectArea RootRect => rootRect;

    public override int Priority => 1000 + sortingOrder;
    public override Camera? EventCamera => renderMode == RenderMode.WorldSpace ? worldCamera ?? Camera.Main : null;
    Camera? ViewCamera => worldCamera != null && worldCamera.IsActiveAndEnabled ? worldCamera : Camera.Main;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        AllCanvases.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        AllCanvases.Remove(this);
    }

    /// <summary>Makes room for <paramref name="count"/> graphics in the drawing list, so that a canvas made ahead of
    /// showing (an offer built with the level) draws its first frame without growing it.</summary>
    public void ReserveGraphics(int count) => drawList.EnsureCapacity(count);

    int builtFrame = -1;
    bool builtForDrawing;

    /// <summary>Lays out the tree, collects its graphics in drawing order and projects them to the screen.</summary>
    public void Rebuild() => Rebuild(false);

    /// <summary>The layout that was drawn last frame is what the pointer points at; it is only rebuilt here when the
    /// canvas was not drawn (headless) or is stale.</summary>
    void EnsureLayoutForPointer()
    {
        if (builtForDrawing && builtFrame == Time.FrameCount - 1 && appliedSize == new Vector2(Screen.Width, Screen.Height)) return;
        if (builtFrame == Time.FrameCount && appliedSize == new Vector2(Screen.Width, Screen.Height)) return;
        Rebuild(false);
    }

    Vector2 appliedSize;

    internal void Rebuild(bool forDrawing)
    {
        builtFrame = Time.FrameCount;
        builtForDrawing = forDrawing;
        appliedSize = new Vector2(Screen.Width, Screen.Height);
        var root = SceneObject.GetComponent<UiRect>();
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            appliedScale = scaleFactor;
            if (referenceResolution.X > 0 && referenceResolution.Y > 0)
            {
                var lw = MathF.Log2(Screen.Width / referenceResolution.X);
                var lh = MathF.Log2(Screen.Height / referenceResolution.Y);
                appliedScale = MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(matchWidthOrHeight, 0f, 1f));
            }
            if (appliedScale <= 0) appliedScale = 1f;
            var size = new Vector2(Screen.Width, Screen.Height) / appliedScale;
            var pivot = root?.pivot ?? new Vector2(0.5f, 0.5f);
            rootRect = new UiRectArea(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            root?.LayoutAsRoot(size);
        }
        else
        {
            appliedScale = 1f;
            var size = root?.sizeDelta ?? new Vector2(100f, 100f);
            var pivot = root?.pivot ?? new Vector2(0.5f, 0.5f);
            rootRect = new UiRectArea(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
            root?.LayoutAsRoot(size);
        }

        drawList.Clear();
        var t = Transform;
        CollectSelf(SceneObject);
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject, rootRect);

        Matrix4x4.Invert(t.LocalToWorld, out var canvasFromWorld);
        var cam = ViewCamera;
        for (var i = 0; i < drawList.Count; i++) Project(drawList[i], canvasFromWorld, cam);
    }

    void CollectSelf(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) drawList.Add(g);
    }

    void Walk(SceneObject o, UiRectArea parentRect)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A nested canvas draws on its own.
        if (o.GetComponent<Canvas>() is { } nested && nested.Enabled) return;
        var rect = parentRect;
        var ui = o.GetComponent<UiRect>();
        if (ui != null)
        {
            ui.Layout(parentRect);
            rect = ui.Rect;
        }
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled)
            {
                g.localRect = rect;
                drawList.Add(g);
            }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).SceneObject, rect);
    }

    void Project(Graphic g, in Matrix4x4 canvasFromWorld, Camera? cam)
    {
        var r = g.localRect;
        var m = g.Transform.LocalToWorld;
        var p0 = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        var p1 = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
        var p2 = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        var p3 = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        if (renderMode == RenderMode.ScreenSpaceOverlay)
        {
            g.q0 = ToScreen(Vector3.Transform(p0, canvasFromWorld));
            g.q1 = ToScreen(Vector3.Transform(p1, canvasFromWorld));
            g.q2 = ToScreen(Vector3.Transform(p2, canvasFromWorld));
            g.q3 = ToScreen(Vector3.Transform(p3, canvasFromWorld));
            g.onScreen = true;
        }
        else if (cam != null)
        {
            var s0 = cam.WorldToScreenPoint(p0);
            var s1 = cam.WorldToScreenPoint(p1);
            var s2 = cam.WorldToScreenPoint(p2);
            var s3 = cam.WorldToScreenPoint(p3);
            var near = cam.nearClipPlane;
            g.onScreen = s0.Z > near && s1.Z > near && s2.Z > near && s3.Z > near;
            g.q0 = new Vector2(s0.X, s0.Y);
            g.q1 = new Vector2(s1.X, s1.Y);
            g.q2 = new Vector2(s2.X, s2.Y);
            g.q3 = new Vector2(s3.X, s3.Y);
        }
        else g.onScreen = false;
    }

    Vector2 ToScreen(Vector3 canvasLocal) =>
        new((canvasLocal.X - rootRect.x) * appliedScale, (canvasLocal.Y - rootRect.y) * appliedScale);

    /// <summary>Every graphic under the pointer that takes raycasts, the topmost (latest drawn) with the highest depth.</summary>
    public override void Raycast(PointerEvent eventData, List<RaycastResult> results)
    {
        EnsureLayoutForPointer();
        var pos = eventData.position;
        var cam = ViewCamera;
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.raycastTarget || !g.onScreen || !g.IsActiveAndEnabled || !g.ContainsScreenPoint(pos)) continue;
            var dist = 0f;
            var worldPos = Vector3.Zero;
            var normal = -g.Transform.Forward;
            if (renderMode == RenderMode.WorldSpace && cam != null)
            {
                var ray = cam.ScreenPointToRay(pos);
                var n = g.Transform.Forward;
                var denom = Vector3.Dot(ray.Direction, n);
                if (MathF.Abs(denom) > 1e-6f)
                {
                    dist = Vector3.Dot(g.Transform.Position - ray.Origin, n) / denom;
                    if (dist < 0) continue;
                    worldPos = ray.GetPoint(dist);
                }
            }
            results.Add(new RaycastResult
            {
                sceneObject = g.SceneObject,
                raycaster = this,
                distance = dist,
                depth = i,
                index = results.Count,
                worldPosition = worldPos,
                worldNormal = normal,
                screenPosition = pos,
            });
        }
    }

    /// <summary>Active canvases in drawing order (sort order, then creation).</summary>
    internal static List<Canvas> Sorted()
    {
        SortScratch.Clear();
        for (var i = 0; i < AllCanvases.Count; i++)
            if (AllCanvases[i] is { IsActiveAndEnabled: true } c) SortScratch.Add(c);
        // Insertion sort: stable and allocation-free for the few canvases a screen has.
        for (var i = 1; i < SortScratch.Count; i++)
        {
            var c = SortScratch[i];
            var j = i - 1;
            while (j >= 0 && SortScratch[j].sortingOrder > c.sortingOrder) { SortScratch[j + 1] = SortScratch[j]; j--; }
            SortScratch[j + 1] = c;
        }
        return SortScratch;
    }
}
