using System.Numerics;

namespace Plummet.Engine;

/// <summary>
/// A hash of the exact bits of every object's position, rotation and velocity, in scene order
/// (<see cref="Of"/>), and a cheaper digest of the same state for checks made while a run plays
/// (<see cref="Digest(Scene)"/>).
/// </summary>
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

    /// <summary>
    /// Every object's own pose (position, rotation and scale against its parent) and number of
    /// children, and its body's velocities, in scene order, mixed a word at a time. The world poses
    /// <see cref="Of"/> reads follow from these along the parents, so the digest tells the same
    /// scenes apart, at a fraction of the cost: no walk up the parents for each object's world
    /// pose, one multiplication a word instead of four.
    /// </summary>
    public static ulong Digest(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ulong h = Offset;
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            h = Digest(roots[i].Transform, h);
        }
        return Word(h, (uint)scene.ObjectCount);
    }

    private static ulong Digest(Transform t, ulong h)
    {
        h = Word(h, t.LocalPosition);
        Quaternion q = t.LocalRotation;
        h = Word(h, new Vector3(q.X, q.Y, q.Z));
        h = Word(h, BitConverter.SingleToUInt32Bits(q.W));
        h = Word(h, t.LocalScale);
        h = Word(h, (uint)t.ChildCount);
        if (t.GameObject.GetComponent<RigidBody>() is RigidBody rb)
        {
            h = Word(h, rb.velocity);
            h = Word(h, rb.angularVelocity);
        }
        for (Transform? c = t.FirstChild; c != null; c = c.NextSibling)
        {
            h = Digest(c, h);
        }
        return h;
    }

    private static ulong Word(ulong h, Vector3 v)
    {
        h = Word(h, BitConverter.SingleToUInt32Bits(v.X));
        h = Word(h, BitConverter.SingleToUInt32Bits(v.Y));
        return Word(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static ulong Word(ulong h, uint bits)
    {
        h = (h ^ bits) * 0x9E3779B97F4A7C15UL;
        return h ^ (h >> 29);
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
        // FNV-1a step, low byte first: 0x01020304 feeds 04, 03, 02, 01. Shifting keeps that order
        // whatever the machine's endianness.
        for (int i = 0; i < 4; i++)
        {
            h ^= (bits >> (8 * i)) & 0xFF;
            h *= Prime;
        }
        return h;
    }
}
