using System.Numerics;

namespace Slashline.Engine;

/// <summary>A polyline drawn as a ribbon that faces the camera, its width in world units running from start to end.</summary>
public sealed class LineRenderer : Component
{
    internal static readonly Registry<LineRenderer> All = new();

    public float startWidth = 0.05f;
    public float endWidth = 0.05f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Positions are in world space when set, else in the object's local space.</summary>
    public bool useWorldSpace = true;
    public Vector3[] positions = Array.Empty<Vector3>();
    public int sortingOrder;

    int count;
    bool countFromData = true;

    public int positionCount
    {
        get => countFromData ? positions.Length : count;
        set
        {
            value = Math.Max(0, value);
            if (countFromData) { count = positions.Length; countFromData = false; }
            if (value > positions.Length) Array.Resize(ref positions, Math.Max(value, positions.Length * 2));
            count = value;
        }
    }

    public Color color
    {
        get => startColor;
        set { startColor = value; endColor = value; }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index), "index " + index + " outside 0.." + (positionCount - 1));
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        return positions[index];
    }

    /// <summary>Sets the count to the span's length and copies it.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positionCount = points.Length;
        points.CopyTo(positions);
    }

    public void SetPositions(Vector3[] points) => SetPositions((ReadOnlySpan<Vector3>)points);

    internal Vector3 WorldPoint(int i) => useWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);

    /// <summary>
    /// The ribbon's two edge points at vertex i, seen from <paramref name="eye"/>: the side axis is perpendicular to both the
    /// line and the view direction, and the half-width is interpolated by arc length.
    /// </summary>
    internal void Edge(int i, Vector3 eye, float along, out Vector3 left, out Vector3 right)
    {
        var n = positionCount;
        var p = WorldPoint(i);
        var prev = i > 0 ? WorldPoint(i - 1) : p;
        var next = i < n - 1 ? WorldPoint(i + 1) : p;
        var tangent = next - prev;
        if (tangent.LengthSquared() < 1e-12f) tangent = Vector3.UnitX;
        var side = Vector3.Cross(tangent, p - eye);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(tangent, Vector3.UnitY);
        if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
        side = Vector3.Normalize(side) * (WidthAt(along) * 0.5f);
        left = p - side;
        right = p + side;
    }

    /// <summary>Width at a fraction 0..1 of the line's length.</summary>
    public float WidthAt(float t) => startWidth + (endWidth - startWidth) * Math.Clamp(t, 0f, 1f);

    internal float Length()
    {
        var total = 0f;
        for (var i = 1; i < positionCount; i++) total += Vector3.Distance(WorldPoint(i - 1), WorldPoint(i));
        return total;
    }

    protected internal override void OnEnable() => All.Add(this);
    protected internal override void OnDisable() => All.Remove(this);
}
