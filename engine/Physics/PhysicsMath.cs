/*
 * Converts vectors, rotations and boxes between System.Numerics and the solver by copying
 * components, and adds small matrix helpers. Matrices here act on row vectors, so rows 1 to 3 are
 * the transformed axes and row 4 is the translation; only the change to the solver's matrix
 * transposes. The functions keep no state, so they can be called in any order.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Slashline.Engine;

/// <summary>Conversions between the engine's numeric types and the solver's.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>A row-vector 3x3 (p' = p * m) as the solver's column-vector matrix.</summary>
    public static JMatrix J3(in Matrix4x4 m) => new(
        m.M11, m.M21, m.M31,
        m.M12, m.M22, m.M32,
        m.M13, m.M23, m.M33);

    public static Bounds B(in JBoundingBox box) => new(V(box.Min), V(box.Max));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Reads no translation; an index other than 0 or 1 gives the third row.
    /// </summary>
    public static Vector3 Row(in Matrix4x4 m, int i) => i switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    public static Matrix4x4 FromRows(Vector3 r0, Vector3 r1, Vector3 r2) => new(
        r0.X, r0.Y, r0.Z, 0,
        r1.X, r1.Y, r1.Z, 0,
        r2.X, r2.Y, r2.Z, 0,
        0, 0, 0, 1);

    /// <summary>
    /// Splits the linear part of <paramref name="m"/> into a per-axis scale followed by a rotation
    /// (rows of m = scale[i] * rotation rows). False when the axes are skewed or mirrored.
    /// </summary>
    public static bool SplitScaleRotation(in Matrix4x4 m, out Vector3 scale, out Matrix4x4 rotation)
    {
        var r0 = Row(m, 0);
        var r1 = Row(m, 1);
        var r2 = Row(m, 2);
        // Lengths lose any sign, so a mirrored axis shows up only in the handedness test below.
        scale = new Vector3(r0.Length(), r1.Length(), r2.Length());
        // What a caller gets with a false result; scale then still holds the row lengths.
        rotation = Matrix4x4.Identity;
        // A collapsed axis has no direction, and dividing by its length would blow up.
        if (scale.X < 1e-9f || scale.Y < 1e-9f || scale.Z < 1e-9f) return false;
        r0 /= scale.X;
        r1 /= scale.Y;
        r2 /= scale.Z;
        const float eps = 1e-4f;
        // The rows are unit length by now, so each dot product is the cosine between two axes,
        // whatever the scale.
        if (MathF.Abs(Vector3.Dot(r0, r1)) > eps || MathF.Abs(Vector3.Dot(r0, r2)) > eps || MathF.Abs(Vector3.Dot(r1, r2)) > eps) return false;
        // For perpendicular unit rows this is about +1, or -1 when mirrored. Scale (-1, -1, 1)
        // passes as a half turn with scale (1, 1, 1).
        if (Vector3.Dot(Vector3.Cross(r0, r1), r2) < 0) return false;
        rotation = FromRows(r0, r1, r2);
        return true;
    }

    /// <summary>
    /// Needs a pure rotation: its rows have unit length, so a diagonal of ones forces the other
    /// entries to zero.
    /// </summary>
    public static bool IsIdentityRotation(in Matrix4x4 r) =>
        MathF.Abs(r.M11 - 1) < 1e-6f && MathF.Abs(r.M22 - 1) < 1e-6f && MathF.Abs(r.M33 - 1) < 1e-6f;

    /// <summary>
    /// Signed volume factor of the linear part: scale (2, 3, 4) gives 24, a mirrored matrix a
    /// negative value.
    /// </summary>
    public static float Det3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32)
        - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31)
        + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>
    /// Absolute tolerance per entry, translation included; the fourth column is not compared.
    /// </summary>
    public static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b, float eps = 1e-5f) =>
        MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps &&
        MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps &&
        MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps &&
        MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;

    /// <summary>Placement of an object without its scale: rotation, then translation.</summary>
    public static Matrix4x4 Frame(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Undoes Frame in reverse order, translation first. The conjugate is the inverse only for a
    /// unit quaternion.
    /// </summary>
    public static Matrix4x4 InverseFrame(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));
}
