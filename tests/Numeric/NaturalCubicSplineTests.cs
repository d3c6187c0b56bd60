/*
 * Checks NaturalCubicSpline, which passes through its points with one cubic piece per gap, and
 * LinearEquation.SolveTridiagonal, which solves systems with three entries per row. The spline
 * tests look at positions, piece coefficients and the slopes where pieces meet. The solver tests
 * use systems small enough to check by hand, bad input that must be rejected, and the log text of
 * the Vector3 form, read through LogCapture.
 */
using System.Numerics;

namespace Slashline.Tests.Numeric;

public class NaturalCubicSplineTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{actual} instead of {expected}");

    [Fact]
    public void EmptyAndSinglePoint()
    {
        Assert.Equal(0, new NaturalCubicSpline(Array.Empty<Vector3>()).IntervalCount);
        var one = new NaturalCubicSpline(new[] { new Vector3(1, 2, 3) });
        Assert.Equal(1, one.IntervalCount);
        Assert.Equal(0f, one.EndTime);
        Assert.Equal(new Vector3(1, 2, 3), one.Evaluate(5f));
    }

    [Fact]
    public void TwoPointsGiveTheStraightSegment()
    {
        var a = new Vector3(1, 0, 2);
        var b = new Vector3(3, 4, 2);
        var spline = new NaturalCubicSpline(new[] { a, b });
        Assert.Equal(1, spline.IntervalCount);
        // With zero curvature required at both ends, a single piece has to be straight. Its upper
        // two coefficients are therefore exactly zero, and a1 = b − a = (2, 4, 0).
        var piece = spline.Intervals[0];
        Assert.Equal(Vector3.Zero, piece.a3);
        Assert.Equal(Vector3.Zero, piece.a2);
        Assert.Equal(b - a, piece.a1);
        foreach (var t in new[] { 0f, 0.3f, 1f }) Near(Vector3.Lerp(a, b, t), spline.Evaluate(t));
    }

    [Fact]
    public void CollinearEvenPointsGiveTheLineAtConstantSpeed()
    {
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(2, 4, 0) };
        var spline = new NaturalCubicSpline(points);
        Assert.Equal(2f, spline.EndTime);
        foreach (var t in new[] { 0f, 0.5f, 1f, 1.25f, 2f }) Near(new Vector3(t, 2 * t, 0), spline.Evaluate(t));
    }

    [Fact]
    public void PassesThroughEveryPointWithZeroEndCurvature()
    {
        var points = Enumerable.Range(0, 12).Select(i => new Vector3(i, MathF.Sin(i * 0.7f) * 3, MathF.Cos(i * 0.3f))).ToArray();
        var spline = new NaturalCubicSpline(points);
        // Twelve points give eleven pieces, each lasting one time unit. That is why the slopes at
        // the joints below can be compared without dividing by a duration.
        Assert.Equal(11, spline.IntervalCount);
        for (var i = 0; i < points.Length; i++) Near(points[i], spline.Evaluate(i), 1e-4f);
        // Half the second derivative is a2 at a piece's start and a2 + 3·a3 at its end.
        Assert.Equal(Vector3.Zero, spline.Intervals[0].a2);
        // The start value is compared exactly, but this one is a sum of two computed terms and
        // needs a tolerance.
        var last = spline.Intervals[^1];
        Near(Vector3.Zero, last.a2 + 3f * last.a3, 1e-4f);
        // Neighbouring pieces meet with equal slope.
        for (var k = 0; k + 1 < spline.IntervalCount; k++)
            Near(spline.Intervals[k].EvaluateDerivative(k + 1), spline.Intervals[k + 1].EvaluateDerivative(k + 1), 1e-4f);
    }

    [Fact]
    public void StepMustBePositive()
    {
        var spline = new NaturalCubicSpline(new[] { Vector3.Zero, Vector3.One });
        Assert.Equal("stepT must > 0.", Assert.Throws<ArgumentException>(() => spline.Evaluate(new List<Vector3>(), 0f)).Message);
        var output = new List<Vector3>();
        spline.Evaluate(output, 0.25f);
        // EndTime is 1, so the samples are at 0, 0.25, 0.5, 0.75 and 1, the end included.
        Assert.Equal(5, output.Count);
    }

    [Fact]
    public void IntervalTextHasThreeDecimals()
    {
        var piece = new NaturalCubicSpline.Interval(Vector3.One, Vector3.Zero, Vector3.Zero, new Vector3(0.5f, 0, 0), 1, 2);
        Assert.Equal("1.0-2.0 <1.000, 1.000, 1.000>t^3 + <0.000, 0.000, 0.000>t^2 + <0.000, 0.000, 0.000>t + <0.500, 0.000, 0.000>", piece.ToString());
    }
}

public class LinearEquationTests
{
    [Fact]
    public void OneRowDividesByTheDiagonal()
    {
        // A row is stored as the entry below the diagonal, the diagonal and the entry above it. A
        // single row has no neighbours, so 7 and 9 must be ignored and x = 2 / 4.
        var x = new float[1];
        LinearEquation.SolveTridiagonal(new[] { 7f, 4f, 9f }, new[] { 2f }, x);
        Assert.Equal(0.5f, x[0]);
    }

    [Fact]
    public void SolvesAndLeavesInputsAlone()
    {
        // 2x0 + x1 = 4; x0 + 3x1 + x2 = 10; x1 + 2x2 = 8  →  x = (1, 2, 3)
        var a = new[] { 0f, 2f, 1f, 1f, 3f, 1f, 1f, 2f, 0f };
        // By hand: removing x0 from the second row leaves 2.5·x1 + x2 = 8, and removing x1 from
        // the third leaves 1.6·x2 = 4.8. So x2 = 3, x1 = 2 and x0 = 1.
        var b = new[] { 4f, 10f, 8f };
        var aCopy = a.ToArray();
        var x = new float[3];
        LinearEquation.SolveTridiagonal(a, b, x);
        Assert.Equal(1f, x[0], 5);
        Assert.Equal(2f, x[1], 5);
        Assert.Equal(3f, x[2], 5);
        Assert.Equal(aCopy, a);
        Assert.Equal(new[] { 4f, 10f, 8f }, b);
    }

    [Fact]
    public void VectorFormLogsTheSystemAndTheResidual()
    {
        var a = new[] { 0f, 2f, 1f, 1f, 3f, 1f, 1f, 2f, 0f };
        var b = new[] { new Vector3(4, 0, 1), new Vector3(10, 0, 0), new Vector3(8, 0, 0) };
        var x = new Vector3[3];
        using var log = new LogCapture();
        LinearEquation.SolveTridiagonal(a, b, x);
        Assert.Equal(1f, x[0].X, 5);
        Assert.Equal(3f, x[2].X, 5);
        Assert.Equal(2, log.Entries.Count);
        // Row 0 has its diagonal and above-diagonal entries in columns 0 and 1, column 2 empty.
        Assert.StartsWith("2\t1\t\t<4.000, 0.000, 1.000>\n", log.Entries[0].Text);
        // The first entry holds the system, the second the solution. The prefix stops before Z,
        // which is 0.625 for x[0]; the right-hand side of the row follows the <> sign.
        Assert.StartsWith("0\t<1.000, 0.000, ", log.Entries[1].Text);
        Assert.Contains(" <> <4.000, 0.000, 1.000>\n", log.Entries[1].Text);
        Assert.Equal(3, log.Entries[1].Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void ZeroPivotIsReportedNotTurnedIntoInfinity()
    {
        // The rows say x1 = 1 and x0 = 2, so a solution exists, but the first diagonal entry is 0.
        // The solver does not exchange rows to get round that and must throw.
        var x = new float[2];
        var e = Assert.Throws<InvalidOperationException>(() => LinearEquation.SolveTridiagonal(new[] { 0f, 0f, 1f, 1f, 0f, 0f }, new[] { 1f, 2f }, x));
        Assert.Contains("zero pivot", e.Message);
    }

    [Fact]
    public void TooShortInputsAreRejected()
    {
        // One row needs three entries and a has two. In the next call a and x fit two rows, but b
        // holds one value.
        Assert.Throws<ArgumentException>(() => LinearEquation.SolveTridiagonal(new[] { 0f, 1f }, new[] { 1f }, new float[1]));
        Assert.Throws<ArgumentException>(() => LinearEquation.SolveTridiagonal(new[] { 0f, 1f, 0f, 0f, 1f, 0f }, new[] { 1f }, new float[2]));
    }
}
