namespace Spinfire.Engine.Core;

/// <summary>
/// Sine and cosine of a float, computed with nothing but IEEE double additions, multiplications and
/// divisions, so every machine gets the same float: the platform's sinf and cosf differ between C
/// libraries (and between builds of one for CPUs with and without fused multiply-add), and a push
/// direction one bit off is a different flight. For |x| up to <see cref="ExactLimit"/> the result is the
/// correctly rounded float (tools/Spinfire.TrigCheck proves it for every float up to that bound); past it
/// the angle is first reduced by a double 2π, which is the same everywhere but no longer exact.
/// </summary>
public static class FloatTrig
{
    /// <summary>Up to here (radians) the argument reduction below is exact enough for correct rounding.</summary>
    public const float ExactLimit = 1 << 20;

    // π/2 in four parts: the first three have 33 significant bits, so k * part is exact for k < 2^20.
    private const double P1 = 1.5707963267341256;          // 0x1.921fb544p+0
    private const double P2 = 6.077100506303966e-11;       // 0x1.0b4611a6p-34
    private const double P3 = 2.0222662487111665e-21;      // 0x1.3198a2ep-69
    private const double P4 = 8.4784276603689e-32;         // 0x1.b839a252049c1p-104
    private const double TwoOverPi = 0.6366197723675814;   // 0x1.45f306dc9c883p-1
    private const double TwoPi = 6.283185307179586;

    // The double result is within 2^-50 of the truth (relative); a float rounding boundary nearer than
    // this leaves the choice to the double-double path.
    private const double Doubt = 1.0 / (1L << 46);

    public static float Sin(float x) => SinCos(x).Sin;

    public static float Cos(float x) => SinCos(x).Cos;

    public static (float Sin, float Cos) SinCos(float x)
    {
        if (x == 0f) return (x, 1f);
        if (!float.IsFinite(x)) return (float.NaN, float.NaN);
        double a = Math.Abs((double)x);
        if (a > ExactLimit) a = Math.Abs(Math.IEEERemainder(a, TwoPi));
        double k = Math.Round(a * TwoOverPi);
        double r = a - k * P1;
        r -= k * P2;
        r -= k * P3;
        double r2 = r * r;
        double s = r + r * r2 * SinTail(r2);
        double c = 1.0 + r2 * CosTail(r2);
        int q = (int)((long)k & 3);
        double sa = q switch { 0 => s, 1 => c, 2 => -s, _ => -c };
        double ca = q switch { 0 => c, 1 => -s, 2 => -c, _ => s };
        float fs = Round(sa, a, k, sine: true);
        float fc = Round(ca, a, k, sine: false);
        return (x < 0f ? -fs : fs, fc);
    }

    /// <summary>
    /// The truth behind <see cref="SinCos"/> as double-doubles (about 2^-100 relative), for |x| up to
    /// <see cref="ExactLimit"/>: what the check tool rounds and measures against.
    /// </summary>
    public static (double SinHi, double SinLo, double CosHi, double CosLo) Reference(float x)
    {
        double a = Math.Abs((double)x);
        double k = Math.Round(a * TwoOverPi);
        var (sh, sl) = Exact(a, k, sine: true);
        var (ch, cl) = Exact(a, k, sine: false);
        return x < 0f ? (-sh, -sl, ch, cl) : (sh, sl, ch, cl);
    }

    // Taylor terms past r (sine) and past 1 (cosine); |r| <= π/4 leaves them below 2^-54.
    private static double SinTail(double z) =>
        -1.0 / 6 + z * (1.0 / 120 + z * (-1.0 / 5040 + z * (1.0 / 362880 + z * (-1.0 / 39916800
        + z * (1.0 / 6227020800 + z * (-1.0 / 1307674368000)))))); // through r^15

    private static double CosTail(double z) =>
        -0.5 + z * (1.0 / 24 + z * (-1.0 / 720 + z * (1.0 / 40320 + z * (-1.0 / 3628800
        + z * (1.0 / 479001600 + z * (-1.0 / 87178291200 + z * (1.0 / 20922789888000))))))); // through r^16

    /// <summary>The nearest float to a double close to the truth, or the double-double answer when it is too close to call.</summary>
    private static float Round(double y, double a, double k, bool sine)
    {
        float f = (float)y;
        double d = y - f;
        if (d != 0)
        {
            double neighbour = d > 0 ? MathF.BitIncrement(f) : MathF.BitDecrement(f);
            double midpoint = ((double)f + neighbour) * 0.5;
            if (Math.Abs(y - midpoint) <= Math.Abs(y) * Doubt)
            {
                var (hi, lo) = Exact(a, k, sine);
                return RoundExact(hi, lo);
            }
        }
        return f;
    }

    /// <summary>sin or cos of a (reduced by k quarter turns) as a double-double, good to about 2^-100.</summary>
    internal static (double Hi, double Lo) Exact(double a, double k, bool sine)
    {
        var r = Dd.Sub(Dd.Sub(Dd.Sub(Dd.Sub(new Dd(a, 0), k * P1), k * P2), k * P3), Dd.Mul(k, P4));
        var r2 = Dd.Mul(r, r);
        Dd s = r, c = new Dd(1, 0), term = r;
        for (int n = 1; n < 30; n++)
        {
            term = Dd.Div(Dd.Mul(term, r2), 2 * n * (2 * n + 1));
            s = n % 2 == 1 ? Dd.Sub(s, term) : Dd.Add(s, term);
            if (Math.Abs(term.Hi) < 1e-34) break;
        }
        term = new Dd(1, 0);
        for (int n = 1; n < 30; n++)
        {
            term = Dd.Div(Dd.Mul(term, r2), (2 * n - 1) * (2 * n));
            c = n % 2 == 1 ? Dd.Sub(c, term) : Dd.Add(c, term);
            if (Math.Abs(term.Hi) < 1e-34) break;
        }
        int q = (int)((long)k & 3);
        Dd v = sine ? q switch { 0 => s, 1 => c, 2 => -s, _ => -c } : q switch { 0 => c, 1 => -s, 2 => -c, _ => s };
        return (v.Hi, v.Lo);
    }

    /// <summary>The float nearest to hi + lo.</summary>
    public static float RoundExact(double hi, double lo)
    {
        float f = (float)hi;
        double d = (hi - f) + lo; // hi - f is exact: they are within half a float step
        if (d > 0)
        {
            float up = MathF.BitIncrement(f);
            if (d > ((double)up - f) * 0.5) return up;
        }
        else if (d < 0)
        {
            float down = MathF.BitDecrement(f);
            if (-d > ((double)f - down) * 0.5) return down;
        }
        return f;
    }

    /// <summary>A double-double: Hi + Lo with |Lo| at most half an ulp of Hi.</summary>
    private readonly struct Dd
    {
        public readonly double Hi, Lo;
        public Dd(double hi, double lo) { Hi = hi; Lo = lo; }

        public static Dd operator -(Dd a) => new(-a.Hi, -a.Lo);

        public static Dd Add(Dd a, Dd b)
        {
            var (s, e) = TwoSum(a.Hi, b.Hi);
            var (t, f) = TwoSum(a.Lo, b.Lo);
            e += t;
            (s, e) = FastTwoSum(s, e);
            e += f;
            return Norm(s, e);
        }

        public static Dd Sub(Dd a, Dd b) => Add(a, -b);

        public static Dd Sub(Dd a, double b) => Add(a, new Dd(-b, 0));

        public static Dd Mul(double a, double b) { var (p, e) = TwoProd(a, b); return new Dd(p, e); }

        public static Dd Mul(Dd a, Dd b)
        {
            var (p, e) = TwoProd(a.Hi, b.Hi);
            e += a.Hi * b.Lo + a.Lo * b.Hi;
            return Norm(p, e);
        }

        public static Dd Div(Dd a, double b)
        {
            double q1 = a.Hi / b;
            var (p, e) = TwoProd(q1, b);
            double rest = ((a.Hi - p) - e + a.Lo) / b;
            return Norm(q1, rest);
        }

        private static Dd Norm(double a, double b) { var (s, e) = FastTwoSum(a, b); return new Dd(s, e); }

        private static (double, double) TwoSum(double a, double b)
        {
            double s = a + b, bb = s - a;
            return (s, (a - (s - bb)) + (b - bb));
        }

        private static (double, double) FastTwoSum(double a, double b)
        {
            double s = a + b;
            return (s, b - (s - a));
        }

        // Dekker's product through Veltkamp's split: exact without a fused multiply-add.
        private static (double, double) TwoProd(double a, double b)
        {
            double p = a * b;
            var (ah, al) = Split(a);
            var (bh, bl) = Split(b);
            return (p, ((ah * bh - p) + ah * bl + al * bh) + al * bl);
        }

        private static (double, double) Split(double a)
        {
            double t = 134217729.0 * a; // 2^27 + 1
            double hi = t - (t - a);
            return (hi, a - hi);
        }

        public static implicit operator Dd(double a) => new(a, 0);
    }
}
