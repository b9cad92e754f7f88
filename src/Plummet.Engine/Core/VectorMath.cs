using System.Numerics;

namespace Plummet.Engine;

public static class VectorMath
{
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
