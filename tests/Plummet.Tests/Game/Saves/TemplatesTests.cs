/*
 * Tests the Templates builder both as a plain object and as a component on a scene object. Plain
 * builders are given a seeded random source or a template list directly, and cover the base-4
 * codes, the bucketed draws, the row layout and the list's save file. The scene tests go through
 * SaveTestKit's engine and loader, because the block templates and the packaged number list come
 * from the engine. The constructor resets the global script state, and each test works in its own
 * folder, which Dispose deletes.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Saves;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public sealed class TemplatesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this initializer gives every case its own
    /// folder.
    /// </summary>
    private readonly string folder = SaveTestKit.NewFolder();

    public TemplatesTests() => GlobalScript.ResetForTests();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The result has twelve digits, padded with zeros at the high end. For 61445 the sum is 1 +
    /// 1*4 + 3*4096 + 3*16384, hence ones at places 0 and 1 and threes at 6 and 7. The largest
    /// code, 16777215, is 4^12 - 1.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(27, new[] { 3, 2, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(4194304, new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 })]
    [InlineData(16777215, new[] { 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3 })]
    [InlineData(61445, new[] { 1, 1, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0 })]
    public void quaternary_gives_the_base_4_digits_least_significant_first(int code, int[] digits) =>
        Assert.Equal(digits, new Templates().quaternary(code));

    /// <summary>
    /// A bucket runs from its own entry in diffList up to one below the next entry. Bucket 1 starts
    /// at 4096 and the next entry is 49664, so its highest draw is 49663.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 4095)]
    [InlineData(1, 4096, 49663)]
    [InlineData(189, 13822336, 13823871)]
    [InlineData(190, 13823872, 13823999)]
    public void randomNumber_draws_inside_its_bucket(int bucket, int low, int high)
    {
        var builder = new Templates { random = new GameRandom(11) };
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int n = builder.randomNumber(bucket);
            Assert.InRange(n, low, high);
            seen.Add(n);
        }
        // A draw that returned the lower bound each time would pass the range check, so more than
        // one value has to turn up.
        Assert.True(seen.Count > 1);
        Assert.Equal(low, builder.diffList![bucket]);
    }

    [Fact]
    public void The_bucket_list_climbs_in_steps_of_128_from_0_to_13824000()
    {
        var builder = new Templates { random = new GameRandom(1) };
        // The drawn number is ignored; the call is made because it fills diffList.
        builder.randomNumber(0);
        List<int> buckets = builder.diffList!;
        Assert.Equal(192, buckets.Count);
        Assert.Equal([0, 4096, 49664, 167680, 201728, 275456, 294912, 364160, 600448, 679680], buckets.Take(10));
        Assert.Equal([13822080, 13822208, 13822336, 13823872, 13824000], buckets.TakeLast(5));
        Assert.All(buckets, b => Assert.Equal(0, b % 128));
        for (int i = 1; i < buckets.Count; i++)
        {
            // Strict climbing matters because two equal neighbours would make a bucket with no
            // number in it.
            Assert.True(buckets[i] > buckets[i - 1], $"bucket {i} does not climb");
        }
        // Every call builds a new list: a caller changing one cannot move the buckets.
        buckets[5] = -1;
        builder.randomNumber(0);
        Assert.NotSame(buckets, builder.diffList);
        Assert.Equal(275456, builder.diffList![5]);
    }

    /// <summary>
    /// The list has 192 entries, but its last one, index 191, serves only as the upper end of
    /// bucket 190. So 191 is already out of range.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(191)]
    [InlineData(1000)]
    public void randomNumber_outside_the_buckets_is_an_out_of_range_error(int bucket) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Templates { random = new GameRandom(1) }.randomNumber(bucket));

    [Fact]
    public void ParseFile_keeps_the_lines_that_are_numbers()
    {
        GameEngine engine = SaveTestKit.Engine(folder);
        // The text mixes Windows line ends, a letter, a blank line and a number with a leading
        // space. The letter and the blank line are skipped without an error, and the space does
        // not spoil the 7.
        engine.Templates.RegisterText("numbers", "12\r\nA\r\n\r\n 7\r\n");
        Scene scene = SaveTestKit.Load(engine, s => s.CreateObject("builder").AddComponent<Templates>());
        Templates builder = scene.RootObjects[0].GetComponent<Templates>()!;

        Assert.Equal([12, 7], builder.ParseFile());
    }

    [Fact]
    public void The_packaged_numbers_are_template_codes()
    {
        GameEngine engine = SaveTestKit.Engine(folder);
        Scene scene = SaveTestKit.Load(engine, s => s.CreateObject("builder").AddComponent<Templates>());
        List<int> codes = scene.RootObjects[0].GetComponent<Templates>()!.ParseFile();
        Assert.NotEmpty(codes);
        // These are the limits of twelve base-4 digits, so quaternary can spell out each packaged
        // code in full.
        Assert.All(codes, c => Assert.InRange(c, 0, 16777215));
    }

    [Fact]
    public void On_a_scene_object_the_builder_loads_its_blocks_with_the_names_crossed()
    {
        GameEngine engine = SaveTestKit.Engine(folder);
        Scene scene = SaveTestKit.Load(engine, s => s.CreateObject("builder").AddComponent<Templates>());
        Templates builder = scene.RootObjects[0].GetComponent<Templates>()!;

        // The field cube1 holds the template named "cube2" and the other way round, while cube3
        // matches its name. blockList follows the fields, so its index 1 is the template "cube2".
        // Uncrossing the names would change which block each index gives.
        Assert.Same(engine.Templates.Load("cube2"), builder.cube1);
        Assert.Same(engine.Templates.Load("cube1"), builder.cube2);
        Assert.Same(engine.Templates.Load("cube3"), builder.cube3);
        Assert.Equal(4, builder.blockList.Count);
        // Entry 0 is an object of the loaded scene, whereas entries 1 to 3 are the loaded
        // templates themselves.
        Assert.Same(scene, builder.blockList[0].Scene);
        Assert.Equal([builder.cube1, builder.cube2, builder.cube3], builder.blockList.Skip(1));

        // A plain builder never runs that step.
        Assert.Null(new Templates().cube1);
    }

    [Fact]
    public void InstantiateRow_lays_out_five_patterns_per_row_six_units_apart()
    {
        // Code i at position i: the digits placed show which code each slot drew.
        var builder = new Templates { random = new GameRandom(5), tempList = Enumerable.Range(0, 4096).ToList() };
        // Each number passed in makes one row. The 0.9 has to count as bucket 0: bucket 1 starts
        // at position 4096, just past the end of this 4096-entry list, so rounding up would throw.
        builder.InstantiateRow([0, 0.9f]);

        Assert.Equal(120, builder.modelList!.Length);
        Assert.Equal(120, builder.postionXList!.Length);
        Assert.Equal(120, builder.postionYList!.Length);
        Assert.Equal(120, builder.postionZList!.Length);
        for (int row = 0; row < 2; row++)
        {
            for (int slot = 0; slot < 5; slot++)
            {
                // A row takes 60 entries, 12 for each of its five patterns. Row 1, slot 2 starts
                // at index 84, at x = -1 and y = -8, and its last piece, index 95, lies at x = 2
                // and y = -12.
                int first = 60 * row + 12 * slot;
                Assert.Equal(-9 + 4 * slot, builder.postionXList[first]);
                Assert.Equal(-2 - 6 * row, builder.postionYList[first]);
                Assert.Equal(-2 - 6 * row - 4, builder.postionYList[first + 11]);
                Assert.Equal(-9 + 4 * slot + 3, builder.postionXList[first + 11]);
                Assert.All(builder.modelList.AsSpan(first, 12).ToArray(), d => Assert.InRange(d, 0, 3));
            }
        }
        Assert.Equal(-2, builder.postionYList[0]);
        Assert.Equal(-8, builder.postionYList[60]);
        Assert.All(builder.postionZList, z => Assert.Equal(0, z));
        // Digits that were all 0 would pass the range check above, so at least one must differ.
        Assert.Contains(builder.modelList, d => d != 0);
    }

    [Fact]
    public void InstantiateRow_past_the_end_of_the_template_list_is_an_out_of_range_error()
    {
        // With two codes in the list, the position drawn for 3 lies beyond its end. The error
        // reaches the caller instead of giving a shortened row.
        var builder = new Templates { random = new GameRandom(5), tempList = [85, 105] };
        Assert.Throws<ArgumentOutOfRangeException>(() => builder.InstantiateRow([3]));
    }

    [Fact]
    public void creatLevel_drops_the_template_list_and_leaves_no_layout()
    {
        var builder = new Templates { tempList = [1, 2, 3] };
        builder.creatLevel(3.0f, [1, 2]);
        Assert.Null(builder.tempList);
        Assert.True(builder.modelList == null && builder.postionXList == null && builder.postionYList == null && builder.postionZList == null);
    }

    [Fact]
    public void The_template_list_round_trips_through_its_file_and_a_missing_file_fails_the_load()
    {
        var log = new DebugLog();
        // SystemSave is static, so the test points it at its own folder and log before any builder
        // saves or loads.
        SystemSave.Use(new FolderStorage(folder), log);
        var builder = new Templates();
        // The missing file gives a log line and then an exception here, where SystemSave's own
        // load returns null.
        Assert.Throws<InvalidOperationException>(builder.loadTemplates);
        Assert.True(log.Contains("file not find in " + Path.GetFullPath(folder) + "/Templates.file"));

        builder.tempList = Templates.ParseNumbers("85\n105\n61445\n");
        builder.saveTemplates();
        var other = new Templates();
        other.loadTemplates();
        Assert.Equal([85, 105, 61445], other.tempList!);
        // Equal elements do not imply equal capacity: a list rebuilt from an exact-size copy could
        // come back smaller. The capacity is therefore compared separately.
        Assert.Equal(builder.tempList.Capacity, other.tempList!.Capacity);
    }
}
