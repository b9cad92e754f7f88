using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// The simulation's trigonometry. The runtime's functions come from the C library (glibc, musl,
/// the Windows and Apple runtimes), which round differently, and one bit there changes a whole run.
/// These are built from IEEE addition, multiplication, division and square root only, each
/// written out in a fixed order, so every machine and build computes the same bits. Results are
/// worked in double and rounded once, which keeps the float ones within an ulp or so of the true value.
/// </summary>
public static class DetMath
{
    private const double HalfPi = 1.5707963267948966;
    private const double QuarterPi = 0.7853981633974483;
    private const double TwoOverPi = 0.6366197723675814;

    // π/2 in three parts: the first two have 24 significant bits, so k times each is exact for
    // |k| < 2^29 and the reduction loses nothing to rounding for any angle the game meets.
    private const double HalfPi1 = 1.5707963705062866;
    private const double HalfPi2 = -4.371138828673793e-08;
    private const double HalfPi3 = -1.7151244994428829e-15;

    // Past this the quotient no longer fits the exact products above; such angles still come out
    // the same everywhere, only less accurately.
    private const double ReductionLimit = 5e8;

    public static float Sin(float radians) => (float)Sin((double)radians);

    public static float Cos(float radians) => (float)Cos((double)radians);

    public static (float Sin, float Cos) SinCos(float radians)
    {
        (double s, double c) = SinCos((double)radians);
        return ((float)s, (float)c);
    }

    public static float Tan(float radians)
    {
        (double s, double c) = SinCos((double)radians);
        return (float)(s / c);
    }

    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);

    public static float Asin(float x) => (float)Asin((double)x);

    public static float Acos(float x) => (float)Acos((double)x);

    public static double Sin(double radians) => SinCos(radians).Sin;

    public static double Cos(double radians) => SinCos(radians).Cos;

    public static (double Sin, double Cos) SinCos(double radians)
    {
        if (!double.IsFinite(radians))
        {
            return (double.NaN, double.NaN);
        }
        double k = Math.Round(radians * TwoOverPi);
        double r = Math.Abs(radians) < ReductionLimit
            ? radians - k * HalfPi1 - k * HalfPi2 - k * HalfPi3
            : radians - k * HalfPi;
        double s = SinKernel(r), c = CosKernel(r);
        // The quadrant is k mod 4, taken from its low bits; k is whole and well inside a long.
        return ((long)k & 3) switch
        {
            0 => (s, c),
            1 => (c, -s),
            2 => (-s, -c),
            _ => (-c, s),
        };
    }

    /// <summary>The angle of the point (x, y) from the positive x axis, in (-π, π], as the C library's atan2 defines it.</summary>
    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }
        double ax = Math.Abs(x), ay = Math.Abs(y);
        double r;
        if (ay == 0)
        {
            r = 0;
        }
        else if (double.IsInfinity(ax) && double.IsInfinity(ay))
        {
            r = QuarterPi;
        }
        else if (ay <= ax)
        {
            r = AtanUnit(ay / ax);
        }
        else
        {
            r = HalfPi - AtanUnit(ax / ay);
        }
        if (double.IsNegative(x))
        {
            r = Math.PI - r;
        }
        return double.IsNegative(y) ? -r : r;
    }

    public static double Asin(double x) => Math.Abs(x) > 1 ? double.NaN : Atan2(x, Math.Sqrt((1 - x) * (1 + x)));

    public static double Acos(double x) => Math.Abs(x) > 1 ? double.NaN : Atan2(Math.Sqrt((1 - x) * (1 + x)), x);

    /// <summary>The turn of <paramref name="radians"/> about a unit <paramref name="axis"/>.</summary>
    public static Quaternion AxisAngle(Vector3 axis, float radians)
    {
        (float s, float c) = SinCos(radians * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>The turn about z by <paramref name="roll"/>, then x by <paramref name="pitch"/>, then y by <paramref name="yaw"/> (radians, fixed axes).</summary>
    public static Quaternion YawPitchRoll(float yaw, float pitch, float roll)
    {
        (float sr, float cr) = SinCos(roll * 0.5f);
        (float sp, float cp) = SinCos(pitch * 0.5f);
        (float sy, float cy) = SinCos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    // Taylor series on |r| <= π/4 (a hair more after the reduction): the first term left out is
    // below 1e-19 there.
    private static double SinKernel(double r)
    {
        double z = r * r;
        double p = 1.0 / 355687428096000;
        p = p * z - 1.0 / 1307674368000;
        p = p * z + 1.0 / 6227020800;
        p = p * z - 1.0 / 39916800;
        p = p * z + 1.0 / 362880;
        p = p * z - 1.0 / 5040;
        p = p * z + 1.0 / 120;
        p = p * z - 1.0 / 6;
        return r + r * z * p;
    }

    private static double CosKernel(double r)
    {
        double z = r * r;
        double p = -1.0 / 6402373705728000;
        p = p * z + 1.0 / 20922789888000;
        p = p * z - 1.0 / 87178291200;
        p = p * z + 1.0 / 479001600;
        p = p * z - 1.0 / 3628800;
        p = p * z + 1.0 / 40320;
        p = p * z - 1.0 / 720;
        p = p * z + 1.0 / 24;
        return 1 - 0.5 * z + z * z * p;
    }

    // atan on [0, 1]: three halvings of the angle (tan(a/2) = t / (1 + sqrt(1 + t²))) bring t
    // below 0.1, where the series converges in ten terms.
    private static double AtanUnit(double t)
    {
        for (int i = 0; i < 3; i++)
        {
            t /= 1 + Math.Sqrt(1 + t * t);
        }
        double z = t * t;
        double p = 1.0 / 19;
        p = p * z - 1.0 / 17;
        p = p * z + 1.0 / 15;
        p = p * z - 1.0 / 13;
        p = p * z + 1.0 / 11;
        p = p * z - 1.0 / 9;
        p = p * z + 1.0 / 7;
        p = p * z - 1.0 / 5;
        p = p * z + 1.0 / 3;
        return 8 * (t - t * z * p);
    }
}
