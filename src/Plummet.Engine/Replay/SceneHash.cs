using System.Numerics;

namespace Plummet.Engine;

/// <summary>A hash of the exact bits of every object's position, rotation and velocity, in scene order.</summary>
public static class SceneHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ulong h = Offset;
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            h = Mix(roots[i], h);
        }
        return Mix(h, (uint)scene.ObjectCount);
    }

    private static ulong Mix(GameObject go, ulong h)
    {
        Transform t = go.Transform;
        h = Mix(h, t.Position);
        Quaternion q = t.Rotation;
        h = Mix(h, new Vector3(q.X, q.Y, q.Z));
        h = Mix(h, BitConverter.SingleToUInt32Bits(q.W));
        if (go.GetComponent<RigidBody>() is RigidBody rb)
        {
            h = Mix(h, rb.velocity);
            h = Mix(h, rb.angularVelocity);
        }
        // Along the sibling links: a child by index walks the list from its head every time.
        for (Transform? c = t.FirstChild; c != null; c = c.NextSibling)
        {
            h = Mix(c.GameObject, h);
        }
        return h;
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static ulong Mix(ulong h, uint bits)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (bits >> (8 * i)) & 0xFF;
            h *= Prime;
        }
        return h;
    }
}
