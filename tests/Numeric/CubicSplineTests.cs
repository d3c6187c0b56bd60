/*
 * Checks CubicSpline, which fits cubic pieces to a row of points within an error bound, with point
 * i belonging to time i. The tests build a spline, then read its pieces, its end time and the
 * positions from the two Evaluate forms. Arc supplies curved input that forces splits. Near allows
 * for rounding, while plain Assert.Equal marks values that must match exactly.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Numeric;

public class CubicSplineTests
{
    /// <summary>
    /// Neighbouring points are 0.1 radian apart, so with radius 5 they lie 2 · 5 · sin(0.05) ≈ 0.5
    /// from each other.
    /// </summary>
    static Vector3[] Arc(int n, float radius = 5f) =>
        Enumerable.Range(0, n).Select(i => new Vector3(radius * MathF.Cos(i * 0.1f), radius * MathF.Sin(i * 0.1f), 0)).ToArray();

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{actual} instead of {expected}");

    [Fact]
    public void NoPointsGiveNoIntervals()
    {
        var spline = new CubicSpline(Array.Empty<Vector3>(), 0.1f);
        Assert.Equal(0, spline.IntervalCount);
        Assert.Equal(0f, spline.EndTime);
        // Starts with one element, so the empty result proves that the list is cleared even when
        // there is nothing to sample.
        var output = new List<Vector3> { Vector3.One };
        spline.Evaluate(output, 0.5f);
        Assert.Empty(output);
        Assert.Throws<InvalidOperationException>(() => spline.Evaluate(0f));
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(0f)]
    [InlineData(7f)]
    public void OnePointIsASinglePointInterval(float t)
    {
        var p = new Vector3(1, 2, 3);
        var spline = new CubicSpline(new[] { p }, 0.1f);
        Assert.Equal(1, spline.IntervalCount);
        Assert.Equal(0f, spline.EndTime);
        Assert.Equal(p, spline.Evaluate(t));
    }

    [Fact]
    public void TwoPointsGiveTheStraightSegmentAtConstantSpeed()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(4, -2, 3);
        var spline = new CubicSpline(new[] { a, b }, 0.1f);
        Assert.Equal(1, spline.IntervalCount);
        Assert.Equal(1f, spline.EndTime);
        foreach (var t in new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })
            Near(Vector3.Lerp(a, b, t), spline.Evaluate(t));
        // The arguments run from the t^3 coefficient down to the constant, then the begin and end
        // time. A straight segment needs only the last two coefficients, b − a = (3, −4, 0) and a,
        // so t = 0.5 gives (2.5, 0, 3).
        Assert.Equal(new CubicSpline.Interval(Vector3.Zero, Vector3.Zero, b - a, a, 0, 1), spline.Intervals[0]);
    }

    [Fact]
    public void CollinearEvenPointsBecomeOneInterval()
    {
        var points = Enumerable.Range(0, 50).Select(i => new Vector3(i * 0.1f, i * 0.05f, 0)).ToArray();
        var spline = new CubicSpline(points, 0.001f);
        Assert.Equal(1, spline.IntervalCount);
        Assert.Equal(49f, spline.EndTime);
        for (var i = 0; i < points.Length; i++) Near(points[i], spline.Evaluate(i), 1e-4f);
    }

    [Fact]
    public void RepeatedStartPointLeavesWithZeroVelocity()
    {
        // The first two points coincide, so the curve must start at rest although the next step is
        // 0.1 long. The comparison is exact: a velocity estimated from later points would fail.
        var points = new[] { Vector3.Zero, Vector3.Zero, new Vector3(0.1f, 0, 0), new Vector3(0.2f, 0, 0) };
        var spline = new CubicSpline(points, 0.01f);
        Assert.Equal(Vector3.Zero, spline.Intervals[0].EvaluateDerivative(0f));
    }

    [Fact]
    public void PiecesAreContiguousAndMeetWithEqualVelocity()
    {
        var points = Arc(80);
        var spline = new CubicSpline(points, 0.001f);
        Assert.True(spline.IntervalCount > 2);
        var pieces = spline.Intervals;
        Assert.Equal(0f, pieces[0].BeginT);
        Assert.Equal(79f, spline.EndTime);
        for (var k = 0; k + 1 < pieces.Count; k++)
        {
            var left = pieces[k];
            var right = pieces[k + 1];
            Assert.Equal(left.EndT, right.BeginT);
            Near(left.Evaluate(left.EndT), right.a0, 1e-4f);
            // EvaluateDerivative takes the spline's time but gives the slope per whole piece, so
            // it is divided by the piece's duration first. A slope of 2 on a piece from 3 to 7 is
            // 0.5 per time unit. Without the division, pieces of different duration would seem to
            // disagree at a smooth joint.
            Near(left.EvaluateDerivative(left.EndT) / (left.t1 - left.t0), right.EvaluateDerivative(right.BeginT) / (right.t1 - right.t0), 1e-4f);
        }
        // Every input point is within the bound at its integer time.
        for (var i = 0; i < points.Length; i++) Assert.True(Vector3.Distance(points[i], spline.Evaluate(i)) <= 0.001f + 1e-5f);
    }

    [Fact]
    public void TighterBoundGivesMoreIntervals()
    {
        var points = Arc(100);
        var counts = new[] { 0.5f, 0.05f, 0.005f, 0.0005f }.Select(e => new CubicSpline(points, e).IntervalCount).ToArray();
        for (var i = 1; i < counts.Length; i++) Assert.True(counts[i] >= counts[i - 1], string.Join(",", counts));
        Assert.True(counts[^1] > counts[0]);
    }

    [Fact]
    public void ZeroBoundSplitsAtTheFirstPointOffTheCurve()
    {
        // Straight and even up to index 3, then a kink: the first candidate that skips a point off the
        // curve is rejected.
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 1, 0), new Vector3(3, 2, 0) };
        var spline = new CubicSpline(points, 0f);
        Assert.True(spline.IntervalCount >= 2);
        Assert.Equal(5f, spline.EndTime);
        var times = spline.Intervals.Select(p => p.BeginT).ToArray();
        Assert.Equal(0f, times[0]);
        // Rounding must leave each start time unchanged, so pieces begin only at the index of an
        // input point, not between two.
        Assert.All(times, t => Assert.Equal(MathF.Round(t), t));
        for (var i = 0; i < points.Length; i++) Near(points[i], spline.Evaluate(i), 1e-5f);
    }

    [Fact]
    public void EvaluateClampsAndUsesTheLaterPieceOnABoundary()
    {
        var points = Arc(60);
        var spline = new CubicSpline(points, 0.0005f);
        Assert.True(spline.IntervalCount >= 2);
        Near(points[0], spline.Evaluate(-5f));
        Assert.Equal(spline.Intervals[^1].Evaluate(spline.EndTime), spline.Evaluate(spline.EndTime + 10f));
        var second = spline.Intervals[1];
        // Both neighbours cover this time but may differ by rounding. The exact match with a0
        // shows that the later piece is used: at its own start only the constant term is left.
        Assert.Equal(second.a0, spline.Evaluate(second.BeginT));
    }

    [Fact]
    public void EvaluateIntoAListSamplesUpToTheEnd()
    {
        var a = Vector3.Zero;
        var b = new Vector3(2, 0, 0);
        var spline = new CubicSpline(new[] { a, new Vector3(1, 0, 0), b }, 0.1f);
        var output = new List<Vector3> { Vector3.One };
        spline.Evaluate(output, 0.5f);
        // EndTime is 2, so the samples are at 0, 0.5, 1, 1.5 and 2, the end included. The element
        // already in the list is replaced, or the count would be 6.
        Assert.Equal(5, output.Count);
        Near(b, output[^1]);
        Near(new Vector3(0.5f, 0, 0), output[1]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NonPositiveStepThrowsAndLeavesTheList(float step)
    {
        var spline = new CubicSpline(new[] { Vector3.Zero, Vector3.One }, 0.1f);
        var output = new List<Vector3> { Vector3.One };
        var e = Assert.Throws<ArgumentException>(() => spline.Evaluate(output, step));
        // The full match means the exception carries no parameter name, which .NET would append to
        // the message. The untouched list shows that the step is checked before anything is
        // cleared.
        Assert.Equal("stepT must > 0.", e.Message);
        Assert.Equal(new[] { Vector3.One }, output);
    }

    [Fact]
    public void IntervalTextAndDump()
    {
        var piece = new CubicSpline.Interval(new Vector3(1, 2, 3), new Vector3(0.5f, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 0, 0.126f), 0, 2);
        Assert.Equal("0.0-2.0 <1.00, 2.00, 3.00>t^3 + <0.50, 0.00, 0.00>t^2 + <-1.00, 0.00, 0.00>t + <0.00, 0.00, 0.13>", piece.ToString());

        using var log = new LogCapture();
        new CubicSpline(Arc(60), 0.0005f).Dump();
        // The whole dump is one log entry with a line per piece. The capture has to exist before
        // Dump runs, since it only receives messages while subscribed.
        var text = Assert.Single(log.Entries).Text;
        Assert.StartsWith("0\t 0.0-", text);
        Assert.Contains("\n1\t ", text);
        Assert.EndsWith("\n", text);
    }

    [Fact]
    public void NanPointsPassThroughWithoutThrowing()
    {
        var points = new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0) };
        var spline = new CubicSpline(points, 0.1f);
        Assert.Equal(3f, spline.EndTime);
    }
}
