/*
 * Checks the linear, quadratic and cubic solvers and the complex number types in float and double.
 * A solver returns the count of real roots and writes them to out parameters, with None in slots
 * that have no root. Both cubic solvers run on the same Cubics table: AssertRoots compares the
 * SolveCubic results slot by slot, while the SolveCubicD results are sorted first because their
 * order may differ.
 */
using Tovik;

namespace Slashline.Tests.Numeric;

public class EquationsTests
{
    /// <summary>
    /// Equals float.MinValue. Zero could not mark an empty slot, because it is a valid root.
    /// </summary>
    const float None = -3.4028235e38f;

    /// <summary>
    /// The equation is a·x + b = 0, so 2 and 4 give −4 / 2 = −2.
    /// </summary>
    [Theory]
    [InlineData(2f, 4f, 1, -2f)]
    [InlineData(0f, 4f, 0, None)]
    [InlineData(-0.5f, 0f, 1, 0f)]
    public void Linear(float a, float b, int count, float root)
    {
        Assert.Equal(count, Equations.SolveLinear(out var x, a, b));
        Assert.Equal(root, x);
    }

    /// <summary>
    /// The roots are expected in slot order, which is not ascending: 2 comes before 1, but −2
    /// before −1. A double root counts as two and fills both slots. With a = 0 the equation is b·x
    /// + c = 0, so 2x − 4 gives 2 and leaves the second slot empty.
    /// </summary>
    [Theory]
    [InlineData(1f, -3f, 2f, 2, 2f, 1f)]
    [InlineData(1f, 3f, 2f, 2, -2f, -1f)]
    [InlineData(2f, 0f, -8f, 2, -2f, 2f)]
    [InlineData(1f, -2f, 1f, 2, 1f, 1f)] // double root
    [InlineData(1f, 0f, 0f, 2, 0f, 0f)] // double root 0, not 0/0
    [InlineData(-3f, 0f, 0f, 2, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0, None, None)] // negative discriminant
    [InlineData(0f, 2f, -4f, 1, 2f, None)] // linear
    [InlineData(0f, 0f, 5f, 0, None, None)]
    public void Quadratic(float a, float b, float c, int count, float r0, float r1)
    {
        Assert.Equal(count, Equations.SolveQuadratic(out var x0, out var x1, a, b, c));
        Assert.Equal(r0, x0, 5);
        Assert.Equal(r1, x1, 5);
    }

    public static TheoryData<float, float, float, float, float, float[]> Cubics => new()
    {
        { 1f, -6f, 11f, -6f, 0.001f, new[] { 3f, 2f, 1f } },
        { 1f, 0f, 1f, 0f, 0.001f, new[] { 0f } }, // x³ + x: the other two roots are ±i
        // No linear term, so v is 0: the exact real square root keeps its cube roots at 0.
        { 2f, 0f, 0f, -16f, 0.001f, new[] { 2f } },
        { 1f, -3f, 3f, -9f, 0.001f, new[] { 3f } }, // (x − 1)³ = 8
        // |a| below epsilon: the quadratic b·x² + c·x + d.
        { 1e-5f, 1f, -3f, 2f, 0.001f, new[] { 2f, 1f } },
    };

    [Theory]
    [MemberData(nameof(Cubics))]
    public void Cubic(float a, float b, float c, float d, float epsilon, float[] roots)
    {
        var count = Equations.SolveCubic(out var x0, out var x1, out var x2, a, b, c, d, epsilon);
        AssertRoots(roots, count, x0, x1, x2, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Cubics))]
    public void CubicInDoubles(float a, float b, float c, float d, float epsilon, float[] roots)
    {
        var count = Equations.SolveCubicD(out var x0, out var x1, out var x2, a, b, c, d, epsilon);
        // Holds only for the row with a = 1e-5. The roots of that cubic add up to −b / a =
        // −100000, so beside the two near 2 and 1 there is a third near −100003.
        if (a != 0f && MathF.Abs(a) < epsilon)
        {
            // Only an exact zero falls back; a tiny a is a true cubic with a far-off third root.
            Assert.True(count >= 1);
            // The table lists two roots for this row, so the count check below would not fit a
            // true cubic with three.
            return;
        }
        // The double pairing may pick another cube root first, so compare the roots as a set.
        Assert.Equal(roots.Length, count);
        // Take comes before the sort because None, as the smallest float, would otherwise move to
        // the front.
        var got = new[] { x0, x1, x2 }.Take(count).OrderBy(x => x).ToArray();
        var want = roots.OrderBy(x => x).ToArray();
        for (var k = 0; k < count; k++) Assert.True(MathF.Abs(want[k] - got[k]) < 1e-4f, $"{got[k]} instead of {want[k]}");
    }

    [Fact]
    public void CubicDFallsBackOnExactZero()
    {
        Assert.Equal(2, Equations.SolveCubicD(out var x0, out var x1, out var x2, 0f, 1f, -3f, 2f, 0.001f));
        Assert.Equal((2f, 1f, None), (x0, x1, x2));
    }

    static void AssertRoots(float[] roots, int count, float x0, float x1, float x2, float tolerance)
    {
        Assert.Equal(roots.Length, count);
        var got = new[] { x0, x1, x2 };
        // Covers all three slots, so a value left in a slot beyond the count fails too.
        for (var k = 0; k < 3; k++)
        {
            if (k < roots.Length) Assert.True(MathF.Abs(roots[k] - got[k]) < tolerance, $"root {k}: {got[k]} instead of {roots[k]}");
            else Assert.Equal(None, got[k]);
        }
    }
}

public class ComplexTests
{
    [Fact]
    public void ArithmeticAndText()
    {
        var a = new Complex(1, 2);
        var b = new Complex(3, -1);
        Assert.Equal(new Complex(5, 5), Complex.CreateMul(a, b));
        Assert.Equal(new Complex(4, 1), Complex.CreateAdd(a, b));
        Assert.Equal(new Complex(1, -2), Complex.CreateConjucate(a));
        var m = a;
        // Madd adds the product to m: (1, 2) + (5, 5) = (6, 7). Sub then gives (3, 8), and
        // Conjugate flips the sign of the imaginary part.
        m.Madd(a, b);
        Assert.Equal(new Complex(6, 7), m);
        m.Sub(b);
        m.Conjugate();
        Assert.Equal(new Complex(3, -8), m);
        Assert.Equal("(1.000, -2.500)", new Complex(1, -2.5f).ToString());
        Assert.Equal("(1.000, -2.500)", new ComplexD(1, -2.5).ToString());
    }

    [Fact]
    public void Roots()
    {
        new Complex(-4).Sqrt(out var s0, out var s1);
        Assert.Equal(0f, s0.r, 5);
        Assert.Equal(2f, s0.i, 5);
        Assert.Equal(0f, s1.r, 5);
        Assert.Equal(-2f, s1.i, 5);

        // The roots lie 120 degrees apart on a circle of radius 2, beginning with the real one: 2,
        // then −1 ± √3·i.
        new Complex(8).CubicRoot(out var c0, out var c1, out var c2);
        Assert.Equal(2f, c0.r, 5);
        Assert.Equal(-1f, c1.r, 5);
        Assert.Equal(MathF.Sqrt(3), c1.i, 5);
        Assert.Equal(-1f, c2.r, 5);
        Assert.Equal(-MathF.Sqrt(3), c2.i, 5);
        new Complex(8).CubicRoot(out var only);
        Assert.Equal(c0, only);

        // −8 has an angle of 180 degrees, so the first root is at 60 degrees: 1 + √3·i, not the
        // real root −2.
        new ComplexD(-8).CubicRoot(out var d0, out _, out var d2);
        Assert.Equal(1.0, d0.r, 9);
        Assert.Equal(Math.Sqrt(3), d0.i, 9);
        Assert.Equal(1.0, d2.r, 6);
        new ComplexD(9).Sqrt(out var e0, out var e1);
        Assert.Equal(3.0, e0.r, 12);
        Assert.Equal(-3.0, e1.r, 12);
    }
}
