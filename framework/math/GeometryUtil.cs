using System.Numerics;

namespace Tovik;

/// <summary>Nearest-point queries on a segment given as a begin point and a line vector (end − begin).</summary>
public static class GeometryUtil
{
    /// <summary>Parameter in [0, 1] of the segment point nearest to <paramref name="point"/>; 0 for a zero line vector.</summary>
    public static float GetNearestTimeInLineSegment(Vector2 lineBegin, Vector2 lineVector, Vector2 point)
    {
        var lengthSq = lineVector.LengthSquared();
        // A segment shrunk to a point (a blade seen end-on) has no direction: its begin point is the answer.
        if (lengthSq == 0f) return 0f;
        return Clamp01(-Vector2.Dot(lineVector, lineBegin - point) / lengthSq);
    }

    public static Vector2 GetNearestInLineSegment(Vector2 lineBegin, Vector2 lineVector, Vector2 point) =>
        lineBegin + lineVector * GetNearestTimeInLineSegment(lineBegin, lineVector, point);

    /// <summary>Parameter in [0, 1] of the segment point nearest to <paramref name="point"/>; 0 for a zero line vector.</summary>
    public static float GetNearestTimeInLineSegment(Vector3 lineBegin, Vector3 lineVector, Vector3 point)
    {
        var lengthSq = lineVector.LengthSquared();
        if (lengthSq == 0f) return 0f;
        return Clamp01(-Vector3.Dot(lineVector, lineBegin - point) / lengthSq);
    }

    public static Vector3 GetNearestInLineSegment(Vector3 lineBegin, Vector3 lineVector, Vector3 point) =>
        lineBegin + lineVector * GetNearestTimeInLineSegment(lineBegin, lineVector, point);

    static float Clamp01(float t) => t < 0f ? 0f : t > 1f ? 1f : t;
}
