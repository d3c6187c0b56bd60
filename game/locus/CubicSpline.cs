using System.Globalization;
using System.Numerics;

namespace Slashline;

/// <summary>
/// Piecewise cubic 3D curve over spline time, fitted greedily to points whose index is the time:
/// each piece is stretched as far as the error bound allows. Pieces share the points' central-difference
/// tangents at their ends, so neighbours meet with equal position and velocity. A spline handed out does not change
/// while its level and the next play; the owner that made it may fit it again after that (see <see cref="Refit"/>).
/// </summary>
public class CubicSpline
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

        /// <summary>The point at time t; s is not clamped, so times outside the piece extrapolate it.</summary>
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
            "{0:F1}-{1:F1} {2:F2}t^3 + {3:F2}t^2 + {4:F2}t + {5:F2}", t0, t1, a3, a2, a1, a0);
    }

    readonly List<Interval> intervals;
    bool fitted;

    public CubicSpline(IReadOnlyList<Vector3> points, float maxError)
    {
        intervals = new List<Interval>();
        Fit(points, maxError);
    }

    CubicSpline(int room) => intervals = new List<Interval>(room);

    /// <summary>
    /// A spline not fitted yet, with room for the pieces of <paramref name="points"/> points: made ahead (with a level's
    /// set-up) so that <see cref="FitOnce"/> allocates nothing. Its owner fits it once before handing it out.
    /// </summary>
    internal static CubicSpline Reserve(int points) => new(Math.Max(1, points - 1));

    /// <summary>Fits a spline made by <see cref="Reserve"/>, as the constructor would; a second fit is refused, so that
    /// a spline handed out never changes.</summary>
    internal CubicSpline FitOnce(IReadOnlyList<Vector3> points, float maxError)
    {
        if (fitted) throw new InvalidOperationException("a spline is fitted once");
        Fit(points, maxError);
        return this;
    }

    /// <summary>Fits again, in the room it has, a spline its owner has taken back from play (the level it was made for is
    /// over): a level's set-up makes no new trajectories.</summary>
    internal CubicSpline Refit(IReadOnlyList<Vector3> points, float maxError)
    {
        intervals.Clear();
        Fit(points, maxError);
        return this;
    }

    /// <summary>Empties a spline its owner has taken back from play, to be fitted once more as one made by
    /// <see cref="Reserve"/>.</summary>
    internal CubicSpline TakeBack()
    {
        intervals.Clear();
        fitted = false;
        return this;
    }

    /// <summary>Pieces the spline holds without growing.</summary>
    internal int Room => intervals.Capacity;

    void Fit(IReadOnlyList<Vector3> points, float maxError)
    {
        fitted = true;
        var n = points.Count;
        if (n == 0) return;
        if (n == 1)
        {
            intervals.Add(new Interval(points[0], 0f));
            return;
        }

        var begin = 0;
        var end = 1;
        var committedEnd = int.MinValue;
        var pending = default(Interval);
        while (end < n)
        {
            var candidate = CreateInterval(points[begin], points[end], Tangent(points, begin), Tangent(points, end), begin, end);
            if (end > begin + 1 && EvaluateMaxError(candidate, points, begin, end) > maxError)
            {
                intervals.Add(pending);
                // The next piece starts where the committed one ends, one point short of the rejected candidate.
                var next = end - 1;
                if (next <= begin) throw new InvalidOperationException("馬鹿な!!進んでない!! ");
                begin = next;
                committedEnd = next;
            }
            else
            {
                pending = candidate;
                end = end + 1;
            }
        }
        if (committedEnd < n - 1) intervals.Add(pending);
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

    // Central difference; past either end the neighbour is the end point mirrored through it.
    static Vector3 Tangent(IReadOnlyList<Vector3> points, int k)
    {
        var n = points.Count;
        var previous = k == 0 ? 2f * points[0] - points[1] : points[k - 1];
        var next = k == n - 1 ? 2f * points[n - 1] - points[n - 2] : points[k + 1];
        return (next - previous) * 0.5f;
    }

    /// <summary>Hermite piece from p0 at t0 to p1 at t1 with velocities per unit of t.</summary>
    static Interval CreateInterval(Vector3 p0, Vector3 p1, Vector3 v0, Vector3 v1, float t0, float t1)
    {
        var m0 = v0 * (t1 - t0);
        var m1 = v1 * (t1 - t0);
        var a3 = (m1 + m0) + 2f * (p0 - p1);
        var a2 = (3f * (p1 - p0) - 2f * m0) - m1;
        return new Interval(a3, a2, m0, p0, t0, t1);
    }

    /// <summary>Largest distance from the piece to the skipped points, at their integer times; NaN never wins.</summary>
    static float EvaluateMaxError(Interval interval, IReadOnlyList<Vector3> points, int beginIndex, int endIndex)
    {
        var max = 0f;
        for (var i = beginIndex + 1; i < endIndex; i++)
        {
            var d = (interval.Evaluate(i) - points[i]).Length();
            if (d > max) max = d;
        }
        return max;
    }
}
