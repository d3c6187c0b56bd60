/*
 * Solves for x on working copies of the matrix and right-hand side: a downward pass clears the
 * below-diagonal entries, then an upward pass substitutes the known values. The scalar and vector
 * forms run the same steps, the latter with one matrix serving X, Y and Z. CheckSizes has to come
 * before the copying, and Pivot supplies the diagonal for each division. The vector form also logs
 * its input and a check of its result.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Slashline.Engine;

/// <summary>
/// Tridiagonal systems by the Thomas algorithm (no pivoting). A system of n rows is a flat list of 3n floats,
/// (below-diagonal, diagonal, above-diagonal) per row; the number of rows is the length of x.
/// </summary>
public static class LinearEquation
{
    /// <summary>
    /// The caller must size x beforehand, since its count sets n; its old values are not used as
    /// input. Results are written only at the end, so a zero pivot throws with x unchanged.
    /// </summary>
    public static void SolveTridiagonal(IReadOnlyList<float> aSrc, IReadOnlyList<float> bSrc, IList<float> x)
    {
        var n = x.Count;
        CheckSizes(aSrc.Count, bSrc.Count, n);
        if (n == 0) return;
        var a = CopyMatrix(aSrc, n);
        var b = new float[n];
        for (var i = 0; i < n; i++) b[i] = bSrc[i];

        // Goes downward because row i needs the already reduced diagonal of row i − 1. With rows
        // (0, 2, 1) and (1, 2, 0) and right side (4, 5), m is 0.5, the second diagonal becomes 1.5
        // and b[1] becomes 3.
        for (var i = 1; i < n; i++)
        {
            var m = a[i * 3] / Pivot(a, i - 1);
            a[i * 3] = 0f;
            a[i * 3 + 1] = a[i * 3 + 1] - m * a[(i - 1) * 3 + 2];
            b[i] = b[i] - m * b[i - 1];
        }
        // Each b[i] becomes the final x[i] before its share is taken out of the row above. In the
        // same example b[1] = 3 / 1.5 = 2 and b[0] = 4 − 1 · 2 = 2; the division after the loop
        // then gives x = (1, 2).
        for (var i = n - 1; i >= 1; i--)
        {
            b[i] = b[i] / Pivot(a, i);
            a[i * 3 + 1] = 1f;
            b[i - 1] = b[i - 1] - a[(i - 1) * 3 + 2] * b[i];
            a[(i - 1) * 3 + 2] = 0f;
        }
        b[0] = b[0] / Pivot(a, 0);
        for (var i = 0; i < n; i++) x[i] = b[i];
    }

    /// <summary>The 3D-vector form; it logs the system before solving and the residual per row after.</summary>
    public static void SolveTridiagonal(IReadOnlyList<float> aSrc, IReadOnlyList<Vector3> bSrc, IList<Vector3> x)
    {
        var n = x.Count;
        CheckSizes(aSrc.Count, bSrc.Count, n);
        // Comes before the return for zero rows, so an empty system still logs a message.
        DumpTridiagonal(aSrc, bSrc, n);
        if (n == 0) return;
        var a = CopyMatrix(aSrc, n);
        var b = new Vector3[n];
        for (var i = 0; i < n; i++) b[i] = bSrc[i];

        for (var i = 1; i < n; i++)
        {
            var m = a[i * 3] / Pivot(a, i - 1);
            a[i * 3] = 0f;
            a[i * 3 + 1] = a[i * 3 + 1] - m * a[(i - 1) * 3 + 2];
            b[i] = b[i] - m * b[i - 1];
        }
        for (var i = n - 1; i >= 1; i--)
        {
            b[i] = Divide(b[i], Pivot(a, i));
            a[i * 3 + 1] = 1f;
            b[i - 1] = b[i - 1] - a[(i - 1) * 3 + 2] * b[i];
            a[(i - 1) * 3 + 2] = 0f;
        }
        b[0] = Divide(b[0], Pivot(a, 0));
        for (var i = 0; i < n; i++) x[i] = b[i];

        var text = new StringBuilder();
        for (var i = 0; i < n; i++)
        {
            // Multiplies by aSrc because a has been overwritten by the elimination. The end rows
            // skip the neighbour they lack, so the first and last floats of the matrix never
            // affect the result.
            var product = aSrc[i * 3 + 1] * x[i];
            if (i > 0) product = aSrc[i * 3] * x[i - 1] + product;
            if (i < n - 1) product = product + aSrc[i * 3 + 2] * x[i + 1];
            text.Append(CultureInfo.InvariantCulture, $"{i}\t{x[i]:F3}\t{bSrc[i]:F3} <> {product:F3}\n");
        }
        Log.Message(text.ToString());
    }

    public static void DumpTridiagonal(IReadOnlyList<float> a, IReadOnlyList<float> b)
    {
        var text = new StringBuilder();
        for (var i = 0; i < b.Count; i++)
        {
            AppendRow(text, a, i, b.Count);
            text.Append(b[i].ToString("F3", CultureInfo.InvariantCulture)).Append('\n');
        }
        Log.Message(text.ToString());
    }

    public static void DumpTridiagonal(IReadOnlyList<float> a, IReadOnlyList<Vector3> b) => DumpTridiagonal(a, b, b.Count);

    static void DumpTridiagonal(IReadOnlyList<float> a, IReadOnlyList<Vector3> b, int n)
    {
        var text = new StringBuilder();
        for (var i = 0; i < n; i++)
        {
            AppendRow(text, a, i, n);
            text.Append(b[i].ToString("F3", CultureInfo.InvariantCulture)).Append('\n');
        }
        Log.Message(text.ToString());
    }

    // One cell per column, each closed by a tab; only the row's nonzero band entries are written.
    static void AppendRow(StringBuilder text, IReadOnlyList<float> a, int row, int n)
    {
        for (var col = 0; col < n; col++)
        {
            // Turns a column into its slot within the row's three floats: for row 2, columns 1, 2
            // and 3 give 0, 1 and 2.
            var offset = col - row + 1;
            if (offset is >= 0 and <= 2 && (offset != 0 || row > 0) && (offset != 2 || row < n - 1))
            {
                var value = a[row * 3 + offset];
                if (value != 0f) text.Append(value.ToString(CultureInfo.InvariantCulture));
            }
            text.Append('\t');
        }
    }

    static void CheckSizes(int aCount, int bCount, int n)
    {
        // Longer lists pass, and the surplus entries are ignored.
        if (aCount < 3 * n) throw new ArgumentException("the matrix needs three entries per row: " + aCount + " for " + n + " rows");
        if (bCount < n) throw new ArgumentException("the right-hand side needs one value per row: " + bCount + " for " + n + " rows");
    }

    static float[] CopyMatrix(IReadOnlyList<float> aSrc, int n)
    {
        var a = new float[3 * n];
        for (var i = 0; i < a.Length; i++) a[i] = aSrc[i];
        return a;
    }

    // Without pivoting a zero on the diagonal cannot be eliminated; say so instead of returning infinities.
    static float Pivot(float[] a, int row)
    {
        // This is the diagonal after elimination, so it can be zero where the source was not: rows
        // (0, 1, 1) and (1, 1, 0) give 1 − 1 · 1 = 0 in row 1.
        var d = a[row * 3 + 1];
        if (d == 0f) throw new InvalidOperationException("zero pivot in row " + row + " of the tridiagonal system");
        return d;
    }

    static Vector3 Divide(Vector3 v, float d) => new(v.X / d, v.Y / d, v.Z / d);
}
