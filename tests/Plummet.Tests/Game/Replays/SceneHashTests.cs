using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Replays;

[Collection(GlobalStateCollection.Name)]
public class SceneHashTests
{
    public SceneHashTests() => GlobalScript.ResetForTests();

    [Theory]
    [InlineData(PlummetGame.GameScene)]
    [InlineData(PlummetGame.EndlessScene)]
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
        Assert.Equal(30, compared);
        Assert.True(largest > 200, $"the largest scene had {largest} objects");
    }

    // The walk as it was: each child looked up by its index.
    private static ulong ByChildIndex(Scene scene)
    {
        ulong h = 14695981039346656037UL;
        foreach (GameObject root in scene.RootObjects)
        {
            h = Mix(root, h);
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
