using System.Runtime.CompilerServices;

namespace Cheesefall.Platform;

/// <summary>
/// The maths of everything that decides the game: the same bits on every machine. The platform's MathF.Sin, Cos,
/// Atan2, Exp and friends come from the system's C library and differ between operating systems, processors and
/// .NET releases; these are written with + - * /, Sqrt and truncation only (each exact in IEEE 754), in double, and
/// rounded once to float at the end, so every machine and every build gets the same float.
/// <para>Against the platform's double functions (the tests hold them to it): Sin, Cos, Tan, Atan, Atan2, Asin and
/// Acos within 1 ulp of the float result for arguments up to 10^5 radians, Exp and Log within 1 ulp over the
/// range a float holds. No fused multiply-add, no estimate, nothing the processor may do its own way.</para>
/// </summary>
public static class SimMath
{
    public const float PI = 3.14159265358979323846f;
    public const float Tau = 6.28318530717958647692f;

    const double PiD = 3.14159265358979323846;
    const double HalfPiD = 1.57079632679489661923;
    const double TwoOverPi = 0.636619772367581343076;
    // pi/2 in three parts, each short enough that k * part is exact for |k| < 2^20 (Cody and Waite).
    const double Pio2Hi = 1.57079632673412561417e+00;
    const double Pio2Mid = 6.07710050630396597660e-11;
    const double Pio2Lo = 2.02226624879595063154e-21;
    const double Ln2Hi = 6.93147180369123816490e-01;
    const double Ln2Lo = 1.90821492927058770002e-10;
    const double InvLn2 = 1.44269504088896338700;

    public static float Sin(float x)
    {
        if (x == 0f) return x; // -0 stays -0
        if (!float.IsFinite(x)) return float.NaN;
        Reduce(x, out double r, out int q);
        return (float)((q & 1) == 0 ? ((q & 2) == 0 ? SinPoly(r) : -SinPoly(r)) : ((q & 2) == 0 ? CosPoly(r) : -CosPoly(r)));
    }

    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        Reduce(x, out double r, out int q);
        return (float)((q & 1) == 0 ? ((q & 2) == 0 ? CosPoly(r) : -CosPoly(r)) : ((q & 2) == 0 ? -SinPoly(r) : SinPoly(r)));
    }

    /// <summary>Sin and Cos of one angle (one reduction for both).</summary>
    public static (float Sin, float Cos) SinCos(float x)
    {
        if (!float.IsFinite(x)) return (float.NaN, float.NaN);
        Reduce(x, out double r, out int q);
        double s = SinPoly(r), c = CosPoly(r);
        return (q & 3) switch
        {
            0 => ((float)s, (float)c),
            1 => ((float)c, (float)-s),
            2 => ((float)-s, (float)-c),
            _ => ((float)-c, (float)s),
        };
    }

    /// <summary>Sin in double (within 1 ulp of a double for arguments up to 10^5).</summary>
    public static double Sin(double x)
    {
        if (x == 0) return x;
        if (!double.IsFinite(x)) return double.NaN;
        Reduce(x, out double r, out int q);
        return (q & 1) == 0 ? ((q & 2) == 0 ? SinPoly(r) : -SinPoly(r)) : ((q & 2) == 0 ? CosPoly(r) : -CosPoly(r));
    }

    /// <summary>Cos in double (within 1 ulp of a double for arguments up to 10^5).</summary>
    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        Reduce(x, out double r, out int q);
        return (q & 1) == 0 ? ((q & 2) == 0 ? CosPoly(r) : -CosPoly(r)) : ((q & 2) == 0 ? -SinPoly(r) : SinPoly(r));
    }

    public static float Tan(float x)
    {
        if (x == 0f) return x;
        if (!float.IsFinite(x)) return float.NaN;
        Reduce(x, out double r, out int q);
        double s = SinPoly(r), c = CosPoly(r);
        return (float)((q & 1) == 0 ? s / c : -c / s);
    }

    public static float Atan(float x) => (float)AtanD(x);

    /// <summary>The angle of (x, y) from the x axis, in (-pi, pi], with the platform's answers for zeros and infinities.</summary>
    public static float Atan2(float y, float x) => (float)Atan2D(y, x);

    public static float Asin(float x)
    {
        if (!(x >= -1f && x <= 1f)) return float.NaN;
        if (x == 0f) return x;
        double d = x;
        return (float)Atan2D(d, Math.Sqrt((1.0 - d) * (1.0 + d)));
    }

    public static float Acos(float x)
    {
        if (!(x >= -1f && x <= 1f)) return float.NaN;
        double d = x;
        return (float)Atan2D(Math.Sqrt((1.0 - d) * (1.0 + d)), d);
    }

    public static float Exp(float x)
    {
        if (float.IsNaN(x)) return float.NaN;
        if (x > 88.8f) return float.PositiveInfinity;
        if (x < -104f) return 0f;
        return (float)ExpD(x);
    }

    /// <summary>The natural logarithm; NaN below zero, minus infinity at zero.</summary>
    public static float Log(float x)
    {
        if (float.IsNaN(x) || x < 0f) return float.NaN;
        if (x == 0f) return float.NegativeInfinity;
        if (float.IsPositiveInfinity(x)) return x;
        return (float)LogD(x);
    }

    /// <summary>x to the power y for x above zero (what the game needs); NaN otherwise, but Pow(0, y > 0) = 0.</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f) return 1f;
        if (x == 0f) return y > 0f ? 0f : float.PositiveInfinity;
        if (!(x > 0f)) return float.NaN;
        double e = y * LogD(x);
        if (e > 88.8) return float.PositiveInfinity;
        if (e < -104) return 0f;
        return (float)ExpD(e);
    }

    // ------------------------------------------------------------------ in double

    /// <summary>x = q * pi/2 + r, |r| at most about pi/4.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Reduce(double x, out double r, out int q)
    {
        double t = x * TwoOverPi;
        long k = (long)(t + (t >= 0 ? 0.5 : -0.5));
        double kd = k;
        r = x - kd * Pio2Hi - kd * Pio2Mid - kd * Pio2Lo;
        q = (int)(k & 3);
    }

    // Taylor series to the 15th and 16th powers: on |r| <= pi/4 the first term left out is below 5e-17.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double SinPoly(double r)
    {
        double z = r * r;
        return r + r * z * (-1.0 / 6 + z * (1.0 / 120 + z * (-1.0 / 5040 + z * (1.0 / 362880 + z * (-1.0 / 39916800
            + z * (1.0 / 6227020800 + z * (-1.0 / 1307674368000)))))));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double CosPoly(double r)
    {
        double z = r * r;
        return 1.0 + z * (-0.5 + z * (1.0 / 24 + z * (-1.0 / 720 + z * (1.0 / 40320 + z * (-1.0 / 3628800 + z * (1.0 / 479001600
            + z * (-1.0 / 87178291200 + z * (1.0 / 20922789888000))))))));
    }

    /// <summary>atan on [0, 1]: halved twice (atan t = 2 atan(t / (1 + sqrt(1 + t^2)))) to at most tan(pi/16), then its series.</summary>
    static double AtanUnit(double t)
    {
        t /= 1.0 + Math.Sqrt(1.0 + t * t);
        t /= 1.0 + Math.Sqrt(1.0 + t * t);
        double z = t * t;
        // Terms to t^27: with t <= 0.199 the first left out is below 1e-19.
        double s = 1.0 / 27;
        for (int n = 12; n >= 0; n--) s = 1.0 / (2 * n + 1) - z * s;
        return 4.0 * t * s;
    }

    static double AtanD(double x)
    {
        if (double.IsNaN(x) || x == 0) return x;
        double a = x < 0 ? -x : x;
        double r = a <= 1.0 ? AtanUnit(a) : HalfPiD - AtanUnit(1.0 / a);
        return x < 0 ? -r : r;
    }

    static double Atan2D(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        bool yNeg = y < 0 || (y == 0 && double.IsNegative(y));
        if (y == 0)
        {
            // atan2(±0, x): ±0 for x > 0 or +0, ±pi for x < 0 or -0.
            bool xNeg = x < 0 || (x == 0 && double.IsNegative(x));
            return xNeg ? (yNeg ? -PiD : PiD) : y;
        }
        double ay = yNeg ? -y : y, ax = x < 0 ? -x : x;
        double r;
        if (double.IsInfinity(ay))
            r = double.IsInfinity(ax) ? (x > 0 ? PiD / 4 : 3 * PiD / 4) : HalfPiD;
        else if (double.IsInfinity(ax)) r = x > 0 ? 0.0 : PiD;
        else if (x == 0) r = HalfPiD;
        else
        {
            // The angle of (ax, ay) in the first quadrant, then mirrored into x's half.
            double q = ay <= ax ? AtanUnit(ay / ax) : HalfPiD - AtanUnit(ax / ay);
            r = x > 0 ? q : PiD - q;
        }
        return yNeg ? -r : r;
    }

    /// <summary>e^x for |x| within what a float reaches: x = k ln2 + r with |r| <= ln2/2, e^r by its series, times 2^k.</summary>
    static double ExpD(double x)
    {
        double t = x * InvLn2;
        long k = (long)(t + (t >= 0 ? 0.5 : -0.5));
        double r = x - k * Ln2Hi - k * Ln2Lo;
        // |r| <= 0.347: terms to r^14 leave less than 1e-17.
        double s = 1.0;
        for (int n = 14; n >= 1; n--) s = 1.0 + s * r / n;
        return s * Pow2((int)k);
    }

    /// <summary>2^k, exactly, from its bits (k within a double's normal exponents).</summary>
    static double Pow2(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);

    /// <summary>ln x for x above zero: x = 2^e m with m in [sqrt(1/2), sqrt 2), ln m = 2 atanh(s), s = (m - 1) / (m + 1).</summary>
    static double LogD(double x)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)((bits >> 52) & 0x7FF);
        if (e == 0)
        {
            // A subnormal: scale it into the normal range first.
            x *= 18014398509481984.0; // 2^54
            bits = BitConverter.DoubleToInt64Bits(x);
            e = (int)((bits >> 52) & 0x7FF) - 54;
        }
        int exp = e - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFFL) | 0x3FF0000000000000L);
        if (m > 1.41421356237309504880) { m *= 0.5; exp++; }
        double s = (m - 1.0) / (m + 1.0);
        double z = s * s;
        // |s| <= 0.1716: terms to s^29 leave less than 1e-22.
        double sum = 1.0 / 29;
        for (int n = 13; n >= 0; n--) sum = 1.0 / (2 * n + 1) + z * sum;
        return exp * Ln2Hi + (exp * Ln2Lo + 2.0 * s * sum);
    }
}
