/*
 * Guards the scene hash that replays end with, and the digest that goes with it. One test
 * recomputes the hash with a plain reference walk, the private Mix overloads below, and compares
 * the two at intervals through a headless run. The other plays a run to its end, makes one tiny
 * change to the scene and expects both hash and digest to move. The reference depends on the exact
 * order in which values are mixed, so reordering any step in it changes every result.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Replays;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class SceneHashTests
{
    public SceneHashTests() => GlobalScript.ResetForTests();

    [Theory]
    [InlineData(SceneIndex.Game)]
    [InlineData(SceneIndex.Endless)]
    public void The_scene_hash_keeps_the_bits_of_the_walk_by_child_index_all_through_a_run(int scene)
    {
        // Every replay ever recorded ends with this hash: walking the children another way must
        // not change one bit of it, in scenes of every size a run goes through.
        using HeadlessGame game = HeadlessGame.Start(new HeadlessOptions { Seed = 7, Frames = 7500, Scene = scene });
        int compared = 0;
        int largest = 0;
        while (game.Running)
        {
            game.Steer();
            game.Advance();
            if (game.Frames % 250 == 0)
            {
                Scene s = game.Engine.Scene;
                Assert.Equal(ByChildIndex(s), SceneHash.Of(s));
                compared++;
                largest = Math.Max(largest, s.ObjectCount);
            }
        }
        // 7500 frames checked at each multiple of 250 give 30 comparisons; fewer would mean that
        // the run stopped early and the test proved less than it claims.
        Assert.Equal(30, compared);
        Assert.True(largest > 200, $"the largest scene had {largest} objects");
    }

    [Theory]
    [InlineData("a drawn-only child a step down moved by one unit in the last place")]
    [InlineData("a parent turned by one unit in the last place")]
    [InlineData("a parent's scale, which moves every child in the world")]
    [InlineData("a body's speed by one unit in the last place")]
    public void The_checkpoint_digest_tells_apart_what_the_scene_hash_tells_apart(string change)
    {
        using HeadlessGame game = HeadlessGame.Start(new HeadlessOptions { Seed = 7, Frames = 600 });
        while (game.Running)
        {
            game.Steer();
            game.Advance();
        }
        Scene s = game.Engine.Scene;
        (ulong hash, ulong digest) = (SceneHash.Of(s), SceneHash.Digest(s));
        // The digest must repeat on an untouched scene, otherwise the inequality at the end could
        // hold without the change having caused it.
        Assert.Equal(digest, SceneHash.Digest(s));
        List<Transform> all = s.RootObjects.SelectMany(r => Walk(r.Transform)).ToList();
        // The scale must be exactly one so that setting 1.5 is a real change, and there must be
        // children because the hash takes in no scale: a scaled parent shows only through where
        // its children end up.
        Transform parent = all.First(t => t.ChildCount > 3 && t.GameObject.GetComponent<RigidBody>() == null && t.LocalScale == Vector3.One);
        // The first six characters choose the case: "a draw", "a pare", and "a body" through the
        // default. Both parent cases share a prefix, so the one that turns is singled out by its
        // guard and has to come first.
        switch (change[..6])
        {
            case "a draw":
                Transform child = all.First(t => t.Parent != null && t.ChildCount == 0 && t.GameObject.GetComponent<RigidBody>() == null);
                child.LocalPosition = child.LocalPosition with { X = MathF.BitIncrement(child.LocalPosition.X) };
                break;
            case "a pare" when change.Contains("turned", StringComparison.Ordinal):
                parent.LocalRotation = parent.LocalRotation with { W = MathF.BitDecrement(parent.LocalRotation.W) };
                break;
            case "a pare":
                parent.LocalScale = new Vector3(1.5f);
                break;
            default:
                // A body that is already moving vertically is needed, so the step of one bit is
                // made on a nonzero speed.
                RigidBody rb = all.Select(t => t.GameObject.GetComponent<RigidBody>()).First(b => b != null && b.velocity.Y != 0)!;
                rb.velocity = rb.velocity with { Y = MathF.BitIncrement(rb.velocity.Y) };
                break;
        }
        Assert.NotEqual(hash, SceneHash.Of(s));
        Assert.NotEqual(digest, SceneHash.Digest(s));
    }

    /// <summary>
    /// Yields a transform before its descendants, depth first, so First picks the same object for
    /// the same scene.
    /// </summary>
    private static IEnumerable<Transform> Walk(Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            foreach (Transform d in Walk(t.GetChild(i)))
            {
                yield return d;
            }
        }
    }

    // The walk as it was: each child looked up by its index.
    private static ulong ByChildIndex(Scene scene)
    {
        // The starting value and the multiplier in the innermost Mix are those of 64-bit FNV-1a.
        // The object count goes in last, after all the roots.
        ulong h = 14695981039346656037UL;
        foreach (GameObject root in scene.RootObjects)
        {
            h = Mix(root, h);
        }
        return Mix(h, (uint)scene.ObjectCount);
    }

    /// <summary>
    /// Mixes position, rotation, then both velocities if there is a body, and only then the
    /// children, each with its whole subtree. An object without a body adds nothing in place of the
    /// velocities.
    /// </summary>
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
        for (int i = 0; i < t.ChildCount; i++)
        {
            h = Mix(t.GetChild(i).GameObject, h);
        }
        return h;
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    /// <summary>
    /// Takes the four bytes lowest first, xor before multiply: 0x01020304 goes in as 04, 03, 02,
    /// 01. Working on raw float bits makes even 0 and -0 count as different.
    /// </summary>
    private static ulong Mix(ulong h, uint bits)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (bits >> (8 * i)) & 0xFF;
            h *= 1099511628211UL;
        }
        return h;
    }
}
