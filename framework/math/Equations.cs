namespace Tovik;

/// <summary>Real roots of linear, quadratic and cubic equations. Output slots without a root hold <see cref="NoRoot"/>.</summary>
public static class Equations
{
    public const float NoRoot = -float.MaxValue;

    const float OmegaImaginary = -0.866025388f;
    const double OmegaImaginaryD = -0.866025404;

    /// <summary>a·x + b = 0; returns the number of roots.</summary>
    public static int SolveLinear(out float x, float a, float b)
    {
        if (a != 0f)
        {
            x = -b / a;
            return 1;
        }
        x = NoRoot;
        return 0;
    }

    /// <summary>a·x² + b·x + c = 0; returns the number of roots (a double root counts twice).</summary>
    public static int SolveQuadratic(out float x0, out float x1, float a, float b, float c)
    {
        if (a == 0f)
        {
            x1 = NoRoot;
            if (b != 0f)
            {
                x0 = -c / b;
                return 1;
            }
            x0 = NoRoot;
            return 0;
        }
        var disc = (a * -4f) * c + b * b;
        if (disc < 0f)
        {
            x0 = NoRoot;
            x1 = NoRoot;
            return 0;
        }
        var g = MathF.Sqrt(disc);
        // Add the root of the discriminant with the sign of −b so the larger root has no cancellation.
        x0 = ((b < 0f ? g : -g) - b) / (a + a);
        if (x0 == 0f)
        {
            // Only b = 0 and c = 0 lead here: the double root 0, where c / (x0·a) would be 0/0.
            x0 = 0f;
            x1 = 0f;
            return 2;
        }
        x1 = c / (x0 * a);
        return 2;
    }

    /// <summary>a·x³ + b·x² + c·x + d = 0 in float arithmetic; a root is real when its imaginary part is below epsilon.</summary>
    public static int SolveCubic(out float x0, out float x1, out float x2, float a, float b, float c, float d, float epsilon)
    {
        if (MathF.Abs(a) < epsilon)
        {
            x2 = NoRoot;
            return SolveQuadratic(out x0, out x1, b, c, d);
        }
        var inv = 1f / a;
        var p = b * inv;
        var q = c * inv;
        var s = d * inv;
        var pp = (q - p * p / 3f) / 3f;
        var h = ((s - p * q / 3f) + 2f * p * p * p / 27f) * 0.5f;
        var disc = h * h + pp * (pp * pp);

        new Complex(disc, 0f).Sqrt(out var w0, out var w1);
        // The roots of a non-negative real are real; the half-turn by the rounded π would leave an imaginary
        // part of about 1e-7·√disc that the cube root blows up to 1e-2·(√disc)^(1/3) where v is near 0
        // (x³ = c), and then no root passes the epsilon test.
        if (disc >= 0f) w1 = new Complex(-w0.r, 0f);
        var u = w0;
        u.r -= h;
        var v = w1;
        v.r -= h;
        u.CubicRoot(out var u1, out var u2, out var u3);
        v.CubicRoot(out var v1, out var v2, out var v3);

        // Of the pairings examined, the one whose sum is closest to real gives the root pair.
        var bestU = u1;
        var bestV = v1;
        var best = MathF.Abs(u1.i + v1.i);
        Pick(u1, v2, ref bestU, ref bestV, ref best);
        Pick(u1, v3, ref bestU, ref bestV, ref best);
        Pick(u2, v2, ref bestU, ref bestV, ref best);
        Pick(u2, v3, ref bestU, ref bestV, ref best);
        Pick(u3, v3, ref bestU, ref bestV, ref best);

        x0 = x1 = x2 = NoRoot;
        var omega = new Complex(-0.5f, OmegaImaginary);
        var omegaBar = Complex.CreateConjucate(omega);
        var shift = p / -3f;
        var count = 0;

        var r0 = Complex.CreateAdd(bestU, bestV);
        var r1 = Complex.CreateAdd(Complex.CreateMul(bestU, omega), Complex.CreateMul(bestV, omegaBar));
        var r2 = Complex.CreateAdd(Complex.CreateMul(bestU, omegaBar), Complex.CreateMul(bestV, omega));
        if (MathF.Abs(r0.i) < epsilon) Store(r0.r + shift, ref count, ref x0, ref x1, ref x2);
        if (MathF.Abs(r1.i) < epsilon) Store(r1.r + shift, ref count, ref x0, ref x1, ref x2);
        if (MathF.Abs(r2.i) < epsilon) Store(r2.r + shift, ref count, ref x0, ref x1, ref x2);
        return count;
    }

    /// <summary>The cubic in double arithmetic; only an exactly zero a falls back to the quadratic.</summary>
    public static int SolveCubicD(out float x0, out float x1, out float x2, float a, float b, float c, float d, float epsilon)
    {
        if (a == 0f)
        {
            x2 = NoRoot;
            return SolveQuadratic(out x0, out x1, b, c, d);
        }
        var inv = 1.0 / a;
        var p = b * inv;
        var q = c * inv;
        var s = d * inv;
        var pp = (q - p * p / 3.0) / 3.0;
        var h = ((s - p * q / 3.0) + 2.0 * p * p * p / 27.0) * 0.5;
        var disc = h * h + pp * (pp * pp);

        new ComplexD(disc, 0.0).Sqrt(out var w0, out var w1);
        if (disc >= 0.0) w1 = new ComplexD(-w0.r, 0.0);
        var u = w0;
        u.r -= h;
        var v = w1;
        v.r -= h;
        u.CubicRoot(out var u1, out var u2, out var u3);
        v.CubicRoot(out var v1, out var v2, out var v3);

        var bestU = u1;
        var bestV = v1;
        var best = Math.Abs(u1.i + v1.i);
        Pick(u1, v2, ref bestU, ref bestV, ref best);
        Pick(u1, v3, ref bestU, ref bestV, ref best);
        Pick(u2, v2, ref bestU, ref bestV, ref best);
        Pick(u2, v3, ref bestU, ref bestV, ref best);
        Pick(u3, v3, ref bestU, ref bestV, ref best);

        x0 = x1 = x2 = NoRoot;
        var omega = new ComplexD(-0.5, OmegaImaginaryD);
        var omegaBar = ComplexD.CreateConjucate(omega);
        var shift = p / -3.0;
        var count = 0;

        var r0 = ComplexD.CreateAdd(bestU, bestV);
        var r1 = ComplexD.CreateAdd(ComplexD.CreateMul(bestU, omega), ComplexD.CreateMul(bestV, omegaBar));
        var r2 = ComplexD.CreateAdd(ComplexD.CreateMul(bestU, omegaBar), ComplexD.CreateMul(bestV, omega));
        if (Math.Abs(r0.i) < epsilon) Store((float)(r0.r + shift), ref count, ref x0, ref x1, ref x2);
        if (Math.Abs(r1.i) < epsilon) Store((float)(r1.r + shift), ref count, ref x0, ref x1, ref x2);
        if (Math.Abs(r2.i) < epsilon) Store((float)(r2.r + shift), ref count, ref x0, ref x1, ref x2);
        return count;
    }

    static void Pick(Complex u, Complex v, ref Complex bestU, ref Complex bestV, ref float best)
    {
        var value = MathF.Abs(u.i + v.i);
        if (value < best)
        {
            best = value;
            bestU = u;
            bestV = v;
        }
    }

    static void Pick(ComplexD u, ComplexD v, ref ComplexD bestU, ref ComplexD bestV, ref double best)
    {
        var value = Math.Abs(u.i + v.i);
        if (value < best)
        {
            best = value;
            bestU = u;
            bestV = v;
        }
    }

    static void Store(float root, ref int count, ref float x0, ref float x1, ref float x2)
    {
        switch (count)
        {
            case 0: x0 = root; break;
            case 1: x1 = root; break;
            default: x2 = root; break;
        }
        count++;
    }
}
