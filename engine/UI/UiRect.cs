using System.Numerics;

namespace Slashline.Engine;

/// <summary>An axis-aligned rectangle in a UI element's local space (x, y of the bottom-left corner).</summary>
public readonly record struct UiRectArea(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>
/// Places a UI element inside its parent's rectangle: anchors (fractions of the parent), pivot (fraction of itself),
/// size delta (added to the anchored span) and anchored position (pivot offset from the anchor point, with z for depth).
/// Layout writes the object's local position; its local rotation and scale stay its own.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    public Vector2 anchoredPosition;
    /// <summary>Local z of the element: the third coordinate of the anchored position.</summary>
    public float anchoredZ;

    UiRectArea rect;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition.X, anchoredPosition.Y, anchoredZ);
        set { anchoredPosition = new Vector2(value.X, value.Y); anchoredZ = value.Z; }
    }

    /// <summary>The element's rectangle in its own local space, as of the last layout.</summary>
    public UiRectArea Rect => rect;

    /// <summary>Computes the rectangle inside <paramref name="parent"/> (the parent's local rectangle) and moves the object.</summary>
    internal void Layout(in UiRectArea parent)
    {
        var pMin = new Vector2(parent.x, parent.y);
        var pSize = parent.size;
        var aMin = pMin + anchorMin * pSize;
        var aMax = pMin + anchorMax * pSize;
        var size = (anchorMax - anchorMin) * pSize + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        rect = new UiRectArea(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var lp = new Vector3(pivotPos.X, pivotPos.Y, anchoredZ);
        if (Transform.LocalPosition != lp) Transform.LocalPosition = lp;
    }

    /// <summary>The root rectangle of a canvas: fixed size around the pivot, placed by its own transform.</summary>
    internal void LayoutAsRoot(Vector2 size)
    {
        rect = new UiRectArea(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }
}
