/*
 * Checks that announcing a large allocation inside a scene build holds off garbage collection for
 * that build only. A shared helper loads a scene that announces a size, allocates small blocks and
 * records the GC mode and collection count from within the builder. The tests compare those
 * records with the mode after the load. The GC mode belongs to the whole process, so the class
 * sits in a collection that does not run in parallel.
 */
using System.Runtime;
using Plummet.Engine;
using Xunit;

namespace Plummet.Tests.Engine;

/// <summary>Tests that change how the whole process collects garbage run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessMemoryCollection
{
    public const string Name = "process memory";
}

[Collection(ProcessMemoryCollection.Name)]
public class LoadAllocationTests
{
    private static (GameEngine Engine, Func<GCLatencyMode> InLoad, Func<int> Collections) Load(long expected, int kilobytes)
    {
        var engine = new GameEngine { CollectAfterLoad = true };
        GCLatencyMode inLoad = GCSettings.LatencyMode;
        // Stays -1 if the builder never gets to its end, so an assert on 0 cannot pass by
        // accident.
        int collections = -1;
        var kept = new List<byte[]>();
        engine.RegisterScene(0, s =>
        {
            engine.ExpectLoadAllocation(expected);
            inLoad = GCSettings.LatencyMode;
            // Read after the announcement, so a collection made while entering the region is not
            // counted.
            int gc0 = GC.CollectionCount(0);
            // Small pieces, as a level's blocks are: they go to the nursery, not the large-object heap.
            for (int i = 0; i < kilobytes / 8; i++)
            {
                kept.Add(new byte[8 << 10]);
            }
            collections = GC.CollectionCount(0) - gc0;
        });
        engine.LoadScene(0);
        GC.KeepAlive(kept);
        return (engine, () => inLoad, () => collections);
    }

    /// <summary>
    /// Announces 96 MB and allocates 64 MB, as 8192 blocks of 8 KB, so the announced size is not
    /// exceeded.
    /// </summary>
    [Fact]
    public void A_large_load_runs_without_collections_and_its_pause_free_stretch_ends_with_the_load()
    {
        (GameEngine engine, Func<GCLatencyMode> inLoad, Func<int> collections) = Load(96L << 20, 64 << 10);
        Assert.Equal(GCLatencyMode.NoGCRegion, inLoad());
        Assert.Equal(0, collections());
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);

        // Outside a load it changes nothing.
        engine.ExpectLoadAllocation(96L << 20);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, GCSettings.LatencyMode);
    }

    /// <summary>
    /// One byte under the limit, so this pins the boundary itself.
    /// </summary>
    [Fact]
    public void A_small_load_collects_as_it_goes()
    {
        (_, Func<GCLatencyMode> inLoad, _) = Load(GameEngine.LargeLoadBytes - 1, 1 << 10);
        Assert.NotEqual(GCLatencyMode.NoGCRegion, inLoad());
    }
}
