/*
 * Checks DetMath's trigonometry and rotations in two ways: closeness to the runtime's functions,
 * and exact bits against pinned values. Angles supplies the inputs to both the sine, cosine and
 * tangent test and the bit test. Its values and their order are therefore part of the pinned hash,
 * and changing either changes the expected number even if DetMath stays the same.
 */
using System.Numerics;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

public class DetMathTests
{
    // The runtime's functions are the reference here only for closeness: the bits are ours.
    private static float Ulps(float ours, double reference)
    {
        float r = (float)reference;
        return MathF.Abs(ours - r) / MathF.Max(float.Epsilon, MathF.BitIncrement(MathF.Abs(r)) - MathF.Abs(r));
    }

    private static IEnumerable<float> Angles()
    {
        // Steps of 0.000371 up to 20000 reach about 7.42 radians, a little over a full turn each
        // way.
        for (int i = -20000; i <= 20000; i++)
        {
            yield return i * 0.000371f;
        }
        // Adds both zeros, a tiny angle, the corners of the circle and large angles that must
        // first be reduced by many turns.
        foreach (float a in new[] { 0f, -0f, 1e-30f, MathF.PI / 6, MathF.PI / 4, MathF.PI / 2, MathF.PI, 100f, 1234.5f, 72000.25f, 1e6f, -3e7f })
        {
            yield return a;
        }
    }

    [Fact]
    public void Sine_cosine_and_tangent_stay_within_an_ulp_or_two_of_the_true_value()
    {
        float worstSin = 0, worstCos = 0, worstTan = 0;
        foreach (float a in Angles())
        {
            (float s, float c) = DetMath.SinCos(a);
            // The single functions must agree exactly with the pair, not just closely.
            Assert.Equal(s, DetMath.Sin(a));
            Assert.Equal(c, DetMath.Cos(a));
            // Near a zero of the function an ulp is tiny; compare there in absolute terms.
            worstSin = MathF.Max(worstSin, MathF.Abs(s) < 1e-3f ? MathF.Abs(s - (float)Math.Sin(a)) / 1e-10f : Ulps(s, Math.Sin(a)));
            // Below 1e-3 the difference is divided by 1e-10, so the shared limit of 1 then means
            // an absolute error of 1e-10.
            worstCos = MathF.Max(worstCos, MathF.Abs(c) < 1e-3f ? MathF.Abs(c - (float)Math.Cos(a)) / 1e-10f : Ulps(c, Math.Cos(a)));
            // Close to a pole the tangent grows without bound, so those angles are left out.
            if (MathF.Abs(c) > 1e-3f)
            {
                worstTan = MathF.Max(worstTan, Ulps(DetMath.Tan(a), Math.Tan(a)));
            }
        }
        Assert.True(worstSin <= 1, $"sine is {worstSin} ulp off");
        Assert.True(worstCos <= 1, $"cosine is {worstCos} ulp off");
        Assert.True(worstTan <= 2, $"tangent is {worstTan} ulp off");
    }

    [Fact]
    public void Arc_functions_stay_close_and_keep_the_quadrants_and_signed_zeros_of_the_C_definition()
    {
        // Runs from -1 to 1 with both ends included, the whole domain of the arc sine and cosine.
        for (int i = -1000; i <= 1000; i++)
        {
            double x = i / 1000.0;
            Assert.InRange(Math.Abs(DetMath.Asin(x) - Math.Asin(x)), 0, 1e-15);
            Assert.InRange(Math.Abs(DetMath.Acos(x) - Math.Acos(x)), 0, 1e-15);
            for (int j = -8; j <= 8; j++)
            {
                double y = j * 0.37, xx = x * 5;
                Assert.InRange(Math.Abs(DetMath.Atan2(y, xx) - Math.Atan2(y, xx)), 0, 1e-15);
            }
        }
        (double Y, double X)[] cases =
        [
            (0, 0), (-0.0, 0), (0, -0.0), (-0.0, -0.0), (1, 0), (-1, 0), (0, -1), (-0.0, -1),
            (double.PositiveInfinity, 1), (1, double.NegativeInfinity), (double.NegativeInfinity, double.NegativeInfinity),
            (double.PositiveInfinity, double.PositiveInfinity), (5e-324, 1e308), (1e308, 5e-324),
        ];
        foreach ((double y, double x) in cases)
        {
            // The pairs with 5e-324 and 1e308 have a quotient too small or too large for a double,
            // yet the angle must still be 0 or a quarter turn.
            Assert.Equal(Math.Atan2(y, x), DetMath.Atan2(y, x), 15);
            // The comparison above treats 0 and -0 as equal, so the sign is checked on its own.
            Assert.Equal(double.IsNegative(Math.Atan2(y, x)), double.IsNegative(DetMath.Atan2(y, x)));
        }
        Assert.True(double.IsNaN(DetMath.Atan2(double.NaN, 1)));
        Assert.True(double.IsNaN(DetMath.Asin(1.0000001)));
        Assert.True(float.IsNaN(DetMath.Sin(float.PositiveInfinity)));
        Assert.True(float.IsNaN(DetMath.Cos(float.NaN)));
    }

    [Fact]
    public void Rotations_match_the_runtime_factories_in_meaning()
    {
        for (int i = 0; i < 200; i++)
        {
            float yaw = i * 0.11f - 9, pitch = i * 0.07f - 5, roll = i * 0.05f - 3;
            Quaternion ours = DetMath.YawPitchRoll(yaw, pitch, roll);
            Quaternion theirs = Quaternion.CreateFromYawPitchRoll(yaw, pitch, roll);
            // A quaternion and its negative are the same rotation, so the dot product may be near
            // 1 or -1; hence the absolute value.
            Assert.InRange(MathF.Abs(Quaternion.Dot(ours, theirs)), 1 - 1e-5f, 1 + 1e-5f);

            // Y is always 1, so the axis never has zero length and can be normalised.
            Vector3 axis = Vector3.Normalize(new Vector3(i % 3 - 1, 1, i % 5 - 2));
            ours = DetMath.AxisAngle(axis, yaw);
            theirs = Quaternion.CreateFromAxisAngle(axis, yaw);
            Assert.InRange(MathF.Abs(Quaternion.Dot(ours, theirs)), 1 - 1e-5f, 1 + 1e-5f);
        }
    }

    // Every machine and build must give these exact bits; a change here changes every replay.
    [Fact]
    public void The_bits_are_pinned()
    {
        ulong h = 14695981039346656037;
        void Mix(uint bits)
        {
            // Each step depends on the one before, so the order of the values counts as well as
            // their bits. The product is meant to wrap at 64 bits.
            h = (h ^ bits) * 1099511628211;
        }
        foreach (float a in Angles())
        {
            (float s, float c) = DetMath.SinCos(a);
            Mix(BitConverter.SingleToUInt32Bits(s));
            Mix(BitConverter.SingleToUInt32Bits(c));
            Mix(BitConverter.SingleToUInt32Bits(DetMath.Tan(a)));
            Mix(BitConverter.SingleToUInt32Bits(DetMath.Atan2(a, 0.75f)));
            // The factor keeps the argument inside -1 to 1, where the arc sine is defined, even if
            // a sine rounds slightly past 1.
            Mix(BitConverter.SingleToUInt32Bits(DetMath.Asin(s * 0.999f)));
        }
        // tan(30°) as the camera takes it, the value that differed between C libraries.
        Assert.Equal(0x3f13cd3au, BitConverter.SingleToUInt32Bits(DetMath.Tan(60 * MathF.PI / 360f)));
        Assert.Equal(15473034449995961820UL, h);
    }
}
