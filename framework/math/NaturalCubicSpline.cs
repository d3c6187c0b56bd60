using System.Globalization;
using System.Numerics;

/// <summary>
/// Interpolating cubic spline with zero curvature at both ends: one piece per neighbouring pair of points,
/// the point index as time.
/// </summary>
public class NaturalCubicSpline
{
    /// <summary>One cubic piece over [t0, t1] in the normalised parameter s = (t − t0) / (t1 − t0).</summary>
    public struct Interval : Tovik.ICurvePiece
    {
        public Vector3 a3;
        public Vector3 a2;
        public Vector3 a1;
        public Vector3 a0;
        public float t0;
        public float t1;

        public Interval(Vector3 a3, Vector3 a2, Vector3 a1, Vector3 a0, float t0, float t1)
        {
            this.a3 = a3;
            this.a2 = a2;
            this.a1 = a1;
            this.a0 = a0;
            this.t0 = t0;
            this.t1 = t1;
        }

        /// <summary>A piece that is the single point <paramref name="p"/> at time <paramref name="t"/>.</summary>
        public Interval(Vector3 p, float t) : this(Vector3.Zero, Vector3.Zero, Vector3.Zero, p, t, t) { }

        public readonly float BeginT => t0;
        public readonly float EndT => t1;

        public readonly Vector3 Evaluate(float t)
        {
            if (!(t0 < t1)) return a0;
            var s = (t - t0) / (t1 - t0);
            return ((a3 * s + a2) * s + a1) * s + a0;
        }

        /// <summary>Derivative with respect to s (not divided by the piece's length).</summary>
        public readonly Vector3 EvaluateDerivative(float t)
        {
            if (!(t0 < t1)) return a1;
            var s = (t - t0) / (t1 - t0);
            return (3f * a3 * s + 2f * a2) * s + a1;
        }

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "{0:F1}-{1:F1} {2:F3}t^3 + {3:F3}t^2 + {4:F3}t + {5:F3}", t0, t1, a3, a2, a1, a0);
    }

    readonly List<Interval> intervals = new();

    public NaturalCubicSpline(IReadOnlyList<Vector3> points)
    {
        var n = points.Count;
        if (n == 0) return;
        if (n == 1)
        {
            intervals.Add(new Interval(points[0], 0f));
            return;
        }
        var a = new float[3 * n];
        var b = new Vector3[n];
        a[1] = 1f;
        for (var i = 1; i < n - 1; i++)
        {
            a[i * 3] = 1f;
            a[i * 3 + 1] = 4f;
            a[i * 3 + 2] = 1f;
            b[i] = 3f * ((points[i + 1] - points[i]) - (points[i] - points[i - 1]));
        }
        a[(n - 1) * 3 + 1] = 1f;
        var c = new Vector3[n];
        LinearEquation.SolveTridiagonal(a, b, c);
        for (var i = 0; i < n - 1; i++)
            intervals.Add(CreateInterval(points[i], points[i + 1], c[i], c[i + 1], i, i + 1));
    }

    public float EndTime => intervals.Count == 0 ? 0f : intervals[^1].t1;
    public int IntervalCount => intervals.Count;
    internal IReadOnlyList<Interval> Intervals => intervals;

    /// <summary>The point at time t, clamped to the spline's span; a time on a boundary uses the later piece.</summary>
    public Vector3 Evaluate(float t) => Tovik.CurvePieces.Evaluate(intervals, t);

    /// <summary>
    /// Fills <paramref name="outputPoints"/> with the points at 0, stepT, 2·stepT, … up to <see cref="EndTime"/>,
    /// the times accumulated by repeated addition.
    /// </summary>
    public void Evaluate(List<Vector3> outputPoints, float stepT) => Tovik.CurvePieces.Evaluate(intervals, outputPoints, stepT);

    /// <summary>Writes every piece to the log as one message.</summary>
    public void Dump() => Tovik.CurvePieces.Dump(intervals);

    // c holds half the second derivative at each end of a one-unit piece.
    static Interval CreateInterval(Vector3 point0, Vector3 point1, Vector3 accel0, Vector3 accel1, float t0, float t1)
    {
        var a3 = Divide(accel1 - accel0, 3f);
        var a2 = accel0;
        var a1 = (point1 - point0) - Divide(accel1 + 2f * accel0, 3f);
        return new Interval(a3, a2, a1, point0, t0, t1);
    }

    static Vector3 Divide(Vector3 v, float d) => new(v.X / d, v.Y / d, v.Z / d);
}
