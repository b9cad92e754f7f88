/*
 * Checks that breaking a block reuses objects made with the scene instead of creating new ones.
 * DebrisPool.Build sets up the pools, and both the DebrisPool and the ShatterPool are found on the
 * object tagged PoolTag. A shaterDown on a block removes it and launches a pooled burst, which
 * carries its debris name while flying and IdleName when asleep. The tests compare object and body
 * counts and the pools' own counters before and after.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Obstacles;

/// <summary>The game scene's debris: bursts made with the scene, launched and put back to sleep.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class DebrisPoolTests
{
    public DebrisPoolTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// A sleeping burst keeps its children and only turns their renderers off, so enabled renderers
    /// are counted and not children.
    /// </summary>
    private static int DrawnPieces(GameObject burst) =>
        burst.Transform.Children.Count(c => c.GameObject.GetComponent<MeshRenderer>()!.enabled);

    [Theory]
    [InlineData("obs2", "cubes")]
    [InlineData("obs1", "cubes3")]
    public void A_shatter_launches_a_pooled_burst_in_the_blocks_place_creating_nothing_and_it_sleeps_after_its_time(string tag, string debris)
    {
        GameObject? block = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            DebrisPool.Build(s);
            block = ObstacleRig.Block(s, new Vector3(-2, 6, 0), tag, tidy: false);
        });
        run.Frame();
        // Counted after a first frame and before the shatter, so the only difference allowed later
        // is the block itself.
        int objects = engine.Scene.ObjectCount;
        int bodies = engine.Scene.Physics.BodyCount;

        block!.AddComponent<shaterDown>();
        run.Frame();

        GameObject burst = Assert.Single(ObstacleRig.Bursts(engine.Scene, debris));
        Assert.Equal(new Vector3(-2, 6, 0), burst.Transform.Position);
        Assert.Equal(8, DrawnPieces(burst));
        Material look = engine.Templates.Load(debris).Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.sharedMaterial;
        // Compared by reference: the pooled pieces must wear the template's very material, not an
        // equal copy.
        Assert.Same(look, burst.Transform.GetChild(0).GameObject.GetComponent<MeshRenderer>()!.sharedMaterial);
        // The block went; nothing came.
        Assert.Equal(objects - 1, engine.Scene.ObjectCount);
        Assert.Equal(bodies - 1, engine.Scene.Physics.BodyCount);

        // The two waits bracket the burst's time: all pieces are still drawn after 1.42 s, and it
        // is asleep 0.1 s later.
        run.Seconds(1.42f);
        Assert.Equal(8, DrawnPieces(burst));
        run.Seconds(0.1f);
        Assert.Equal(DebrisBurst.IdleName, burst.Name);
        Assert.Equal(0, DrawnPieces(burst));
        Assert.False(burst.IsDestroyed);
    }

    [Fact]
    public void A_full_pool_starts_over_with_the_burst_launched_longest_ago()
    {
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s => DebrisPool.Build(s));
        run.Frame();
        DebrisPool pool = engine.Scene.FindWithTag(DebrisPool.PoolTag)!.GetComponent<DebrisPool>()!;
        GameObject fire = engine.Templates.Load("cubesFire");
        int objects = engine.Scene.ObjectCount;

        for (int i = 0; i < DebrisPool.Size; i++)
        {
            DebrisPool.Spawn(pool, fire, new Vector3(i, 0, 0), 1.5f);
        }
        Assert.Equal(DebrisPool.Size, pool.Flying);
        // No frame runs between the launches, so none can time out. The x of 0 checked below shows
        // that this is the burst from the first pass of the loop.
        GameObject first = engine.Scene.RootObjects.First(o => o.Name == "cubesFire");
        Assert.Equal(new Vector3(0, 0, 0), first.Transform.Position);

        DebrisPool.Spawn(pool, fire, new Vector3(0, -7, 0), 1.5f);

        Assert.Equal(DebrisPool.Size, pool.Flying);
        // The same object has moved to the new place while the flying and object counts stay put,
        // so the oldest burst was taken over.
        Assert.Equal(new Vector3(0, -7, 0), first.Transform.Position);
        Assert.Equal(objects, engine.Scene.ObjectCount);
    }
    [Fact]
    public void Shatter_requests_come_from_the_scenes_pool_and_go_back_once_their_block_has_gone()
    {
        GameObject? a = null, b = null, c = null;
        (GameEngine engine, HeadlessRunner run) = ObstacleRig.Start(s =>
        {
            DebrisPool.Build(s);
            a = ObstacleRig.Block(s, new Vector3(-2, 6, 0), "obs1", tidy: false);
            b = ObstacleRig.Block(s, new Vector3(0, 6, 0), "obs2", tidy: false);
            c = ObstacleRig.Block(s, new Vector3(2, 6, 0), "obs2", tidy: false);
        });
        run.Frame();
        ShatterPool pool = engine.Scene.FindWithTag(DebrisPool.PoolTag)!.GetComponent<ShatterPool>()!;
        Assert.Equal(ShatterPool.Size, pool.Spare);

        shaterDown.Request(a!);
        // Asking twice for one block must use up only one request, so Spare drops by 1 and not by
        // 2.
        shaterDown.Request(a!);
        shaterDown first = a!.GetComponent<shaterDown>()!;
        Assert.Equal(ShatterPool.Size - 1, pool.Spare);
        run.Frame();
        Assert.True(a.IsDestroyed);
        Assert.Equal(ShatterPool.Size, pool.Spare);

        // The same request breaks the next block, with that block's own debris and place.
        shaterDown.Request(b!);
        // The component that broke the first block is now on the second, so it was detached and
        // kept when that block was destroyed.
        Assert.Same(first, b!.GetComponent<shaterDown>());
        shaterDown.Request(c!);
        run.Frame();
        Assert.True(b.IsDestroyed && c!.IsDestroyed);
        Assert.Equal(new Vector3(0, 6, 0), first.pos);
        // Blocks b and c are both obs2 and give two "cubes" bursts; the obs1 block's "cubes3"
        // burst from the frame before is still flying.
        Assert.Equal(2, ObstacleRig.Bursts(engine.Scene, "cubes").Count);
        Assert.Single(ObstacleRig.Bursts(engine.Scene, "cubes3"));
        Assert.Equal(ShatterPool.Size, pool.Spare);
    }
}
