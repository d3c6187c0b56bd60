/*
 * Does complex arithmetic in place or into new values, and takes roots through polar form:
 * magnitude and Atan2 angle are reduced, then turned back into r and i. The Create methods leave
 * their arguments alone, while Conjugate, Add, Sub, Mul and Madd overwrite the instance they are
 * called on. Equations.SolveCubicD takes Sqrt of its discriminant first, then feeds the shifted
 * results to the three-root CubicRoot.
 */
using System.Globalization;

namespace Tovik;

/// <summary>Complex number in 64-bit doubles, used by the double-precision cubic solver.</summary>
public struct ComplexD
{
    // The half-turn is the 32-bit π widened, as in the float type; the third of a turn is the double one.
    const double Pi = 3.1415927410125732;
    const double ThirdTurn = 2.0943951023931953;
    const double OneThird = 0.3333333333333333;

    public double r;
    public double i;

    public ComplexD(double r) { this.r = r; i = 0.0; }
    public ComplexD(double r, double i) { this.r = r; this.i = i; }

    public static ComplexD CreateConjucate(ComplexD a) => new(a.r, -a.i);
    public static ComplexD CreateAdd(ComplexD a, ComplexD b) => new(a.r + b.r, a.i + b.i);
    public static ComplexD CreateMul(ComplexD a, ComplexD b) => new(a.r * b.r - a.i * b.i, a.r * b.i + a.i * b.r);

    public void Conjugate() => i = -i;

    public void Add(ComplexD a) { r += a.r; i += a.i; }

    public void Sub(ComplexD a) { r -= a.r; i -= a.i; }

    /// <summary>
    /// CreateMul reads the old r and i for both parts before this is replaced; assigning r first
    /// would corrupt i.
    /// </summary>
    public void Mul(ComplexD a) => this = CreateMul(this, a);

    /// <summary>this = this + a·b.</summary>
    public void Madd(ComplexD a, ComplexD b) => Add(CreateMul(a, b));

    /// <summary>
    /// For −4 + 0i, m is 4, theta is π and s is 2, giving about 2i and −2i.
    /// </summary>
    public readonly void Sqrt(out ComplexD x0, out ComplexD x1)
    {
        var m = Math.Sqrt(i * i + r * r);
        var theta = Math.Atan2(i, r);
        var s = Math.Sqrt(m);
        var half = theta / 2.0;
        x0 = new ComplexD(s * Math.Cos(half), s * Math.Sin(half));
        x1 = new ComplexD(s * Math.Cos(half + Pi), s * Math.Sin(half + Pi));
    }

    /// <summary>
    /// For −8 + 0i the angles are π/3, π and 5π/3, so the real root −2 comes out as x1, not x0.
    /// </summary>
    public readonly void CubicRoot(out ComplexD x0, out ComplexD x1, out ComplexD x2)
    {
        var m = Math.Sqrt(i * i + r * r);
        var theta = Math.Atan2(i, r);
        var c = Math.Pow(m, OneThird);
        var a0 = theta / 3.0;
        var a1 = a0 + ThirdTurn;
        var a2 = a1 + ThirdTurn;
        x0 = new ComplexD(c * Math.Cos(a0), c * Math.Sin(a0));
        x1 = new ComplexD(c * Math.Cos(a1), c * Math.Sin(a1));
        x2 = new ComplexD(c * Math.Cos(a2), c * Math.Sin(a2));
    }

    public readonly void CubicRoot(out ComplexD x)
    {
        var m = Math.Sqrt(i * i + r * r);
        var theta = Math.Atan2(i, r);
        var c = Math.Pow(m, OneThird);
        var a0 = theta / 3.0;
        x = new ComplexD(c * Math.Cos(a0), c * Math.Sin(a0));
    }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F3}, {1:F3})", r, i);
}
