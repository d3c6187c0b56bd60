using System.Globalization;

namespace Tovik;

/// <summary>Complex number in 32-bit floats, used by the cubic solver.</summary>
public struct Complex
{
    // π and 2π/3 as the nearest 32-bit floats; the root angles are stepped with these.
    const float Pi = 3.14159274f;
    const float ThirdTurn = 2.09439516f;
    const float OneThird = 0.33333334f;

    public float r;
    public float i;

    public Complex(float r) { this.r = r; i = 0f; }
    public Complex(float r, float i) { this.r = r; this.i = i; }

    public static Complex CreateConjucate(Complex a) => new(a.r, -a.i);
    public static Complex CreateAdd(Complex a, Complex b) => new(a.r + b.r, a.i + b.i);
    public static Complex CreateMul(Complex a, Complex b) => new(a.r * b.r - a.i * b.i, a.r * b.i + a.i * b.r);

    public void Conjugate() => i = -i;

    public void Add(Complex a) { r += a.r; i += a.i; }

    public void Sub(Complex a) { r -= a.r; i -= a.i; }

    public void Mul(Complex a) => this = CreateMul(this, a);

    /// <summary>this = this + a·b.</summary>
    public void Madd(Complex a, Complex b) => Add(CreateMul(a, b));

    /// <summary>The two square roots; the second is the first turned by half a turn.</summary>
    public readonly void Sqrt(out Complex x0, out Complex x1)
    {
        var m = MathF.Sqrt(i * i + r * r);
        var theta = MathF.Atan2(i, r);
        var s = MathF.Sqrt(m);
        var half = theta / 2f;
        x0 = new Complex(s * MathF.Cos(half), s * MathF.Sin(half));
        x1 = new Complex(s * MathF.Cos(half + Pi), s * MathF.Sin(half + Pi));
    }

    /// <summary>The three cube roots, a third of a turn apart.</summary>
    public readonly void CubicRoot(out Complex x0, out Complex x1, out Complex x2)
    {
        var m = MathF.Sqrt(i * i + r * r);
        var theta = MathF.Atan2(i, r);
        var c = MathF.Pow(m, OneThird);
        var a0 = theta / 3f;
        var a1 = a0 + ThirdTurn;
        var a2 = a1 + ThirdTurn;
        x0 = new Complex(c * MathF.Cos(a0), c * MathF.Sin(a0));
        x1 = new Complex(c * MathF.Cos(a1), c * MathF.Sin(a1));
        x2 = new Complex(c * MathF.Cos(a2), c * MathF.Sin(a2));
    }

    /// <summary>The principal cube root only.</summary>
    public readonly void CubicRoot(out Complex x)
    {
        var m = MathF.Sqrt(i * i + r * r);
        var theta = MathF.Atan2(i, r);
        var c = MathF.Pow(m, OneThird);
        var a0 = theta / 3f;
        x = new Complex(c * MathF.Cos(a0), c * MathF.Sin(a0));
    }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F3}, {1:F3})", r, i);
}
