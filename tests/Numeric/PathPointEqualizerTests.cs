/*
 * Checks PathPointEqualizer.Equalize, which walks along a path of straight segments and returns
 * points a fixed step apart, putting in a vertex where it leaves a segment. The walk is limited to
 * 10000 passes. A path that needs more is cut: the points so far are returned and one report is
 * logged, which the tests read through LogCapture.
 */
using System.Numerics;
using Slashline.Engine;

namespace Slashline.Tests.Numeric;

public class PathPointEqualizerTests
{
    static Vector3 X(float x) => new(x, 0, 0);

    /// <summary>
    /// Columns are the path, the step and the expected output. The walk stops short of the end:
    /// with length 1 and step 0.3, neither 0.9 nor the end point 1 is output. With the start
    /// doubled, the count is still 1 / 0.3 rounded up, which is 4. Fewer than two points form no
    /// segment and give nothing.
    /// </summary>
    public static TheoryData<Vector3[], float, Vector3[]> Cases => new()
    {
        // First segment longer than a step: the start point comes twice.
        { new[] { X(0), X(1) }, 0.3f, new[] { X(0), X(0), X(0.3f), X(0.6f) } },
        { new[] { X(0), X(1) }, 0.25f, new[] { X(0), X(0), X(0.25f), X(0.5f) } },
        // The corner replaces the grid position 0.9; the grid goes on at 1.2 and 1.5.
        { new[] { X(0), X(1), new Vector3(1, 1, 0) }, 0.3f,
            new[] { X(0), X(0), X(0.3f), X(0.6f), X(1), new Vector3(1, 0.2f, 0), new Vector3(1, 0.5f, 0) } },
        // Two short segments crossed in one pass: only the last vertex is output.
        { new[] { X(0), X(0.05f), X(0.1f), X(1) }, 0.3f, new[] { X(0), X(0.1f), X(0.3f), X(0.6f) } },
        // Repeated points are crossed whole; a step ending exactly on a vertex outputs that vertex twice.
        { new[] { X(0), X(0), X(1), X(1), X(2) }, 0.5f, new[] { X(0), X(0), X(1), X(1) } },
        { new[] { X(0) }, 0.1f, Array.Empty<Vector3>() },
        { Array.Empty<Vector3>(), 0.1f, Array.Empty<Vector3>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resamples(Vector3[] input, float step, Vector3[] expected)
    {
        var result = PathPointEqualizer.Equalize(input, step);
        Assert.Equal(expected.Length, result.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], result[i]) < 1e-5f, $"point {i}: {result[i]} instead of {expected[i]}");
    }

    [Fact]
    public void RepeatedPointsGiveFinitePointsInPathOrder()
    {
        var input = new[] { X(0), X(0), X(0.5f), X(0.5f), X(0.5f), X(1.2f), X(1.2f), X(3) };
        var result = PathPointEqualizer.Equalize(input, 0.3f);
        // The path is 3 long, and 3 / 0.3 = 10. Repeated points form segments of length zero,
        // where dividing by the length would give NaN, hence the finite check.
        Assert.Equal(10, result.Count);
        Assert.All(result, p => Assert.True(float.IsFinite(p.X)));
        for (var i = 1; i < result.Count; i++) Assert.True(result[i].X >= result[i - 1].X);
    }

    [Fact]
    public void InputIsNotChanged()
    {
        var input = new List<Vector3> { X(0), X(1), new(1, 1, 0) };
        var copy = input.ToArray();
        PathPointEqualizer.Equalize(input, 0.3f);
        Assert.Equal(copy, input);
    }

    [Fact]
    public void LongPathIsCutAtThePassLimitWithOneReport()
    {
        using var log = new LogCapture();
        var result = PathPointEqualizer.Equalize(new[] { X(0), X(2000) }, 0.1f);
        // The full path would need about 2000 / 0.1 = 20000 passes. The start point and one point
        // for each of 10000 passes make 10001. The report has the kind Exception, yet nothing is
        // thrown.
        Assert.Equal(10001, result.Count);
        var report = Assert.Single(log.Entries);
        Assert.Equal(LogKind.Exception, report.Kind);
        Assert.Contains("TooLongPath(0) 0/2\t ", report.Text);
        Assert.EndsWith("\t 0.1  --  0.1 2000", report.Text);
    }

    [Fact]
    public void ManySegmentsHitTheLimitWhileCrossing()
    {
        using var log = new LogCapture();
        // One step spans 100 of these segments, and crossing segments uses up passes too. A full
        // walk over the 199.99 units would give about 200 points, so a smaller count shows the
        // cut.
        var input = Enumerable.Range(0, 20000).Select(i => X(i * 0.01f)).ToArray();
        var result = PathPointEqualizer.Equalize(input, 1f);
        var report = Assert.Single(log.Entries);
        // The 1 marks the limit being reached while crossing segments; the tests that reach it
        // while placing points expect 0.
        Assert.Contains("TooLongPath(1) ", report.Text);
        Assert.Contains("/20000\t ", report.Text);
        Assert.True(result.Count < 200);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    public void NonPositiveStepStaysAtTheFirstRealSegmentAndReports(float step)
    {
        // Such a step never moves the walk forward, so only the pass limit ends it.
        using var log = new LogCapture();
        var result = PathPointEqualizer.Equalize(new[] { X(0), X(0), X(1), X(2) }, step);
        // The start point, then 9999 appended points: one pass step went to crossing the zero-length segment.
        Assert.Equal(10000, result.Count);
        // No extrapolation behind the segment and no 0/0 on the zero-length first one.
        Assert.All(result, p => Assert.Equal(X(0), p));
        Assert.Contains("TooLongPath(0) 1/4\t ", Assert.Single(log.Entries).Text);
    }

    [Fact]
    public void CountIsPathLengthOverStepRoundedUp()
    {
        var input = new[] { X(0), new Vector3(3, 0, 0), new Vector3(3, 4, 0), new Vector3(3, 4, 5) };
        // The segments are 3, 4 and 5 long, 12 in all, so a step of 0.3 should give 40 points. One
        // more or less is accepted, as float rounding can shift the last step across the end.
        foreach (var step in new[] { 0.07f, 0.13f, 0.3f, 0.7f })
        {
            var count = PathPointEqualizer.Equalize(input, step).Count;
            Assert.InRange(count, (int)MathF.Ceiling(12f / step) - 1, (int)MathF.Ceiling(12f / step) + 1);
        }
    }
}
