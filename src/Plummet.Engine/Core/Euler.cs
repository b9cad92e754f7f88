using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// Euler angles in degrees. The turn (x, y, z) is made about z first, then x, then y, all about
/// the fixed axes, the order the animation tracks use. Read-back angles lie in [0, 360).
/// </summary>
public static class Euler
{
    private const double ToDegrees = 180 / Math.PI;

    public static Quaternion ToRotation(Vector3 degrees) => DetMath.YawPitchRoll(
        degrees.Y * MathF.PI / 180, degrees.X * MathF.PI / 180, degrees.Z * MathF.PI / 180);

    public static Vector3 FromRotation(Quaternion q)
    {
        double n = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (n == 0)
        {
            return Vector3.Zero;
        }
        double x = q.X / n, y = q.Y / n, z = q.Z / n, w = q.W / n;
        // The entries of the rotation matrix (acting on column vectors) that the angles come from.
        double m12 = 2 * (y * z - x * w);
        double ax, ay, az;
        if (Math.Abs(m12) < 0.999999)
        {
            double m02 = 2 * (x * z + y * w), m22 = 1 - 2 * (x * x + y * y);
            double m10 = 2 * (x * y + z * w), m11 = 1 - 2 * (x * x + z * z);
            ax = DetMath.Asin(-m12);
            ay = DetMath.Atan2(m02, m22);
            az = DetMath.Atan2(m10, m11);
        }
        else
        {
            // Pitched straight up or down: y and z turn about the same axis, so z carries none of it.
            double m00 = 1 - 2 * (y * y + z * z), m20 = 2 * (x * z - y * w);
            ax = m12 < 0 ? Math.PI / 2 : -Math.PI / 2;
            ay = DetMath.Atan2(-m20, m00);
            az = 0;
        }
        return new Vector3(Wrap(ax * ToDegrees), Wrap(ay * ToDegrees), Wrap(az * ToDegrees));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(double degrees)
    {
        float a = (float)(degrees % 360);
        if (a < 0)
        {
            a += 360;
        }
        // A tiny negative angle plus 360 rounds to 360 itself.
        return a >= 360 ? 0 : a;
    }
}
