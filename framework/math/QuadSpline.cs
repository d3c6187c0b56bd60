using System.Globalization;
using System.Numerics;
using System.Text;
using Slashline.Engine;

/// <summary>
/// Adaptive piecewise quadratic fit with the point index as time. Each piece leaves an input point with the
/// central-difference velocity there; the list ends with a marker whose begin time closes the last piece.
/// </summary>
public class QuadSpline
{
    /// <summary>One quadratic piece; its end time is the next element's begin time.</summary>
    public struct Interval
    {
        public Vector3 a2;
        public Vector3 a1;
        public Vector3 a0;
        public float beginT;

        public Interval(Vector3 a2, Vector3 a1, Vector3 a0, float beginT)
        {
            this.a2 = a2;
            this.a1 = a1;
            this.a0 = a0;
            this.beginT = beginT;
        }

        public readonly Vector3 Evaluate(float t, float endT)
        {
            var s = (t - beginT) / (endT - beginT);
            return (a2 * s + a1) * s + a0;
        }

        /// <summary>Velocity at s = 1 per unit of s.</summary>
        public readonly Vector3 EvaluateEndVelocity() => 2f * a2 + a1;
    }

    readonly List<Interval> intervals = new();

    public QuadSpline(IReadOnlyList<Vector3> points, float maxError)
    {
        var n = points.Count;
        var begin = 0;
        var pending = default(Interval);
        for (var index = 1; index < n; index++)
        {
            var prev = begin > 0 ? points[begin - 1] : points[0];
            var v0 = (points[begin + 1] - prev) * 0.5f;
            var candidate = CreateInterval(points[begin], points[index], v0, begin);
            var error = index <= begin + 1 ? 0f : EvaluateMaxError(candidate, points, begin, index);
            if (error >= maxError)
            {
                intervals.Add(pending);
                // The next piece starts at this point, so the committed one is stretched to reach it.
                begin = index;
            }
            pending = candidate;
        }
        intervals.Add(pending);
        var marker = pending;
        marker.beginT = n - 1;
        intervals.Add(marker);
    }

    /// <summary>Number of elements, the end marker included.</summary>
    public int IntervalCount => intervals.Count;
    internal IReadOnlyList<Interval> Intervals => intervals;

    /// <summary>Fills <paramref name="outputPoints"/> with points every stepT from 0, the end time itself excluded.</summary>
    public void Evaluate(List<Vector3> outputPoints, float stepT)
    {
        if (stepT <= 0f) throw new ArgumentException("stepT must > 0.");
        outputPoints.Clear();
        var endTime = intervals[^1].beginT;
        if (!(endTime > 0f)) return;
        var t = 0f;
        for (var i = 0; i + 1 < intervals.Count && t < endTime; i++)
        {
            var pieceEnd = intervals[i + 1].beginT;
            while (t < pieceEnd)
            {
                outputPoints.Add(intervals[i].Evaluate(t, pieceEnd));
                var next = t + stepT;
                // A step too small to move t any more would never reach the end.
                if (!(next > t)) return;
                t = next;
                if (t >= endTime) return;
            }
        }
    }

    public void Dump()
    {
        var text = new StringBuilder();
        for (var i = 0; i < intervals.Count; i++)
        {
            var e = intervals[i];
            text.Append(CultureInfo.InvariantCulture, $"{i}\t {e.beginT} {e.a0} {e.a1}\n");
        }
        Log.Message(text.ToString());
    }

    static Interval CreateInterval(Vector3 p0, Vector3 p1, Vector3 v0, float t0) => new((p1 - v0) - p0, v0, p0, t0);

    static float EvaluateMaxError(Interval interval, IReadOnlyList<Vector3> points, int beginIndex, int endIndex)
    {
        var max = 0f;
        for (var i = beginIndex + 1; i < endIndex; i++)
        {
            var d = (interval.Evaluate(i, endIndex) - points[i]).Length();
            if (d > max) max = d;
        }
        return max;
    }
}
