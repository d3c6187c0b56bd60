/*
 * Checks a spline that fits a list of points with quadratic pieces, using each point's index as
 * its time. The constructor takes the points and an error bound; a new piece begins when the bound
 * can no longer be met. The last interval is a marker whose beginT is the end time, so
 * IntervalCount is one more than the number of pieces.
 */
using System.Numerics;

namespace Slashline.Tests.Numeric;

public class QuadSplineTests
{
    [Fact]
    public void TwoPointsGiveOnePieceAndTheMarker()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(2, 0, 0);
        var spline = new QuadSpline(new[] { a, b }, 0.1f);
        Assert.Equal(2, spline.IntervalCount);
        var piece = spline.Intervals[0];
        Assert.Equal(a, piece.a0);
        Assert.Equal((b - a) / 2, piece.a1);
        Assert.Equal(0f, piece.beginT);
        Assert.Equal(1f, spline.Intervals[1].beginT);
        Assert.Equal(b, piece.Evaluate(1f, 1f));

        var output = new List<Vector3>();
        // The samples fall at 0, 0.25, 0.5 and 0.75.
        spline.Evaluate(output, 0.25f);
        // [0, 1): the end point itself is never produced.
        Assert.Equal(4, output.Count);
        Assert.Equal(a, output[0]);
        Assert.True(output[^1].X < b.X);
    }

    /// <summary>
    /// The marker time is n - 1, so the ranges are [0, -1) and [0, 0) and hold no sample. The list
    /// starts with one element to show that Evaluate clears it first.
    /// </summary>
    [Theory]
    [InlineData(0, -1f)]
    [InlineData(1, 0f)]
    public void TinyInputsStillHavePendingAndMarker(int n, float markerTime)
    {
        var spline = new QuadSpline(Enumerable.Repeat(Vector3.One, n).ToArray(), 0.1f);
        Assert.Equal(2, spline.IntervalCount);
        Assert.Equal(markerTime, spline.Intervals[1].beginT);
        var output = new List<Vector3> { Vector3.One };
        spline.Evaluate(output, 0.5f);
        Assert.Empty(output);
    }

    [Fact]
    public void ZeroBoundCommitsEveryStepStartingWithTheEmptyPiece()
    {
        var points = Enumerable.Range(0, 5).Select(i => new Vector3(i, 0, 0)).ToArray();
        var spline = new QuadSpline(points, 0f);
        var pieces = spline.Intervals;
        Assert.Equal(default, pieces[0]);
        // Five points give six entries: the empty piece at 0, the pieces starting at 0, 1, 2 and
        // 3, and the marker at 5 - 1 = 4.
        Assert.Equal(new[] { 0f, 0f, 1f, 2f, 3f, 4f }, pieces.Select(p => p.beginT).ToArray());
    }

    [Fact]
    public void NewPieceStartsAtTheRejectedPoint()
    {
        // Straight and even, then a sharp turn at index 4.
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), new Vector3(3, 3, 0), new Vector3(3, 6, 0) };
        var spline = new QuadSpline(points, 0.05f);
        var pieces = spline.Intervals;
        var next = pieces.Single(p => p.beginT == 4f);
        Assert.Equal(points[4], next.a0);
        // The committed piece before it is stretched to time 4, where it reaches points[3].
        var committed = pieces[pieces.ToList().IndexOf(next) - 1];
        Assert.Equal(2f, committed.beginT);
        Assert.True(Vector3.Distance(points[3], committed.Evaluate(4f, 4f)) < 1e-5f);
    }

    [Fact]
    public void StepMustBePositiveAndDumpWritesOneLinePerElement()
    {
        var spline = new QuadSpline(new[] { Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX }, 0.1f);
        // The message is compared whole; ArgumentException would append a parameter name if it
        // were given one.
        Assert.Equal("stepT must > 0.", Assert.Throws<ArgumentException>(() => spline.Evaluate(new List<Vector3>(), -1f)).Message);
        using var log = new LogCapture();
        spline.Dump();
        var lines = Assert.Single(log.Entries).Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(spline.IntervalCount, lines.Length);
        Assert.Equal("0\t 0 <0, 0, 0> <0.5, 0, 0>", lines[0]);
    }
}
