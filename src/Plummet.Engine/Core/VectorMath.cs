using System.Numerics;

namespace Plummet.Engine;

public static class VectorMath
{
    /// <summary>
    /// The point a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>,
    /// rounded the same on every CPU: <c>Vector4.Lerp</c> fuses the
    /// multiply and add where the CPU can (AVX2 machines under the JIT) and not elsewhere (the native
    /// build, older CPUs), so its last bit depends on the machine. Plain multiplies and adds are never
    /// fused, and these are the ones the unfused path computes.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t)
    {
        float s = 1 - t;
        return new Vector4((a.X * s) + (b.X * t), (a.Y * s) + (b.Y * t), (a.Z * s) + (b.Z * t), (a.W * s) + (b.W * t));
    }

    /// <summary>A step from <paramref name="current"/> towards <paramref name="target"/> of at most <paramref name="maxDistanceDelta"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 to = target - current;
        float distance = to.Length();
        if (distance <= maxDistanceDelta || distance == 0)
        {
            return target;
        }
        return current + to / distance * maxDistanceDelta;
    }

    /// <summary>The vector shortened to at most <paramref name="maxLength"/>, keeping its direction.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float maxLength)
    {
        float lengthSquared = v.LengthSquared();
        if (lengthSquared <= maxLength * maxLength)
        {
            return v;
        }
        return v / MathF.Sqrt(lengthSquared) * maxLength;
    }
}
