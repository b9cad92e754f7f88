/*
 * Checks what AddObsAL builds through a LevelRig: how many blocks, where they stand, which
 * template, tag and material they carry, and how they match the grid of cell codes. A build leaves
 * its grid, phases and row count in static GlobalScript fields, so tests read them after Build and
 * before another rig builds. Most placement tests end in AssertBlocksFollowGrid, which works out
 * the expected block from each cell code, while Placement and Look reduce a level or block to
 * something comparable.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.LevelGen;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class PlacementTests
{
    /// <summary>
    /// The level settings and results are static, so each test starts from a reset; otherwise a
    /// length or difficulty set by one test would shape the next test's level.
    /// </summary>
    public PlacementTests() => GlobalScript.ResetForTests();

    [Fact]
    public void A_four_segment_level_of_single_free_cells_has_12_rows_96_blocks_and_the_finish_at_minus_26()
    {
        var rig = new LevelRig(seed: 31);
        rig.Generator.random = new ScriptedRandom(rig.Engine.Random, 50, 50, 50, 50);

        rig.Build();

        // Four segments give 12 rows here, and 8 columns by 12 rows give 96 blocks. Row j lies at
        // y = -2 - 2j, so the last row is at -24 and the finish one step lower, at -26.
        Assert.Equal(4, rig.Generator.obsLength);
        Assert.Equal(12, GlobalScript.totalLength);
        int[,] grid = GlobalScript.fullObsList!;
        Assert.Equal(8, grid.GetLength(0));
        Assert.Equal(12, grid.GetLength(1));
        Assert.Equal(96, rig.Blocks.Count);
        Assert.Equal(new Vector3(0, -26, 0), rig.Finish.Transform.Position);
        float[] phase = GlobalScript.phase!;
        Assert.Same(phase, rig.Generator.phase);
        Assert.Equal(12, phase.Length);
        Assert.All(phase, p => Assert.InRange(p, 0f, 0.5f));
        AssertBlocksFollowGrid(rig, grid);
    }

    [Fact]
    public void Undecided_cells_become_breakable_blocks_in_either_half_and_stay_undecided_in_the_grid()
    {
        var rig = new LevelRig(seed: 8);
        // With no scripted values, the wrapper passes each draw on to the engine's source and
        // records the range asked for.
        var draws = new ScriptedRandom(rig.Engine.Random);
        rig.Generator.random = draws;
        const int rows = 50;
        var grid = new int[8, rows];
        // These are the deadly codes: 3 goes in the left half of column 0 (x = -4), while 4 and 9
        // go in the right half (x = -3).
        grid[0, 0] = 3;
        grid[0, 1] = 4;
        grid[0, 2] = 9;

        rig.Generator.addObs(rows, grid, 0);

        Assert.Equal(8 * rows, rig.Blocks.Count);
        Assert.Equal(new Vector3(-4, -2, 0), rig.Blocks[0].Position);
        Assert.Equal(new Vector3(-3, -4, 0), rig.Blocks[1].Position);
        Assert.Equal(new Vector3(-3, -6, 0), rig.Blocks[2].Position);
        Assert.All(rig.Blocks.Take(3), b => Assert.Equal("deadly", b.GameObject.Tag));
        Assert.Equal(8 * rows - 3, grid.Cast<int>().Count(c => c == 0));
        // One fair coin per undecided cell, nothing else drawn.
        Assert.Equal(8 * rows - 3, draws.Asked.Count);
        Assert.All(draws.Asked, r => Assert.Equal((1, 2), r));
        AssertBlocksFollowGrid(rig, grid);
        // Left halves sit at even offsets from -4 and right halves at odd ones. The three deadly
        // blocks come first and are skipped, leaving 397 coins with a mean of 198.5; the accepted
        // range reaches 38.5 to either side, about four standard deviations.
        int left = rig.Blocks.Skip(3).Count(b => ((int)b.Position.X + 4) % 2 == 0);
        Assert.InRange(left, 160, 237);
    }

    [Fact]
    public void The_same_seed_builds_the_same_level_and_another_seed_another()
    {
        GlobalScript.levelLength = 10;
        GlobalScript.difficulty = 12;
        GlobalScript.level = 12;
        LevelRig first = new LevelRig(seed: 77).Build();
        // The references are kept before the next build, because GlobalScript holds only the
        // latest level.
        int[,] grid = GlobalScript.fullObsList!;
        float[] phase = GlobalScript.phase!;
        LevelRig again = new LevelRig(seed: 77).Build();
        int[,] gridAgain = GlobalScript.fullObsList!;
        float[] phaseAgain = GlobalScript.phase!;
        LevelRig other = new LevelRig(seed: 78).Build();

        Assert.Equal(grid, gridAgain);
        Assert.Equal(phase, phaseAgain);
        Assert.Equal(Placement(first), Placement(again));
        Assert.NotEqual(Placement(first), Placement(other));
        AssertBlocksFollowGrid(first, grid);
        Assert.Contains(0, grid.Cast<int>());
        Assert.InRange(grid.GetLength(1), 30, 70);
    }

    [Fact]
    public void Blocks_sit_at_world_positions_under_the_generator_wherever_it_stands()
    {
        var rig = new LevelRig();
        // The parent is moved off the origin on all axes, so a position set relative to it would
        // miss the world coordinates that the helper expects.
        rig.Root.Transform.Position = new Vector3(5, 3, 1);

        rig.Build();

        Assert.All(rig.Blocks, b => Assert.Same(rig.Root.Transform, b.Parent));
        AssertBlocksFollowGrid(rig, GlobalScript.fullObsList!);
    }

    [Fact]
    public void At_creation_the_generator_loads_its_templates_and_finds_the_ball()
    {
        var rig = new LevelRig(withBall: true);
        AddObsAL gen = rig.Generator;

        Assert.Same(rig.Engine.Scene.FindWithTag("Player"), gen.player);
        Assert.NotNull(gen.player);
        (GameObject? Field, string Name)[] loaded =
        [
            (gen.cube1, "cube1"), (gen.cube2, "cube2"), (gen.cubeGlass, "cubeGlass"), (gen.cube3, "cube3"),
            (gen.bullet, "bullet"), (gen.cubeSpring, "cubeSpring"), (gen.coin, "coin"),
        ];
        Assert.All(loaded, t => Assert.Same(rig.Engine.Templates.Load(t.Name), t.Field));
        // With no ball in the scene the lookup leaves the field null, and creating the rig still
        // succeeds.
        Assert.Null(new LevelRig().Generator.player);
    }

    [Fact]
    public void Placed_blocks_share_their_templates_material_and_every_engine_has_its_own()
    {
        LevelRig rig = new LevelRig(seed: 3).Build();
        LevelRig otherEngine = new LevelRig(seed: 3);
        Material breakable = Look(rig.Engine.Templates.Load("cube1"));
        Material deadly = Look(rig.Engine.Templates.Load("cube3"));

        Assert.NotSame(breakable, deadly);
        Assert.NotSame(breakable, Look(otherEngine.Engine.Templates.Load("cube1")));
        foreach (Transform block in rig.Blocks)
        {
            Assert.NotNull(block.GameObject.GetComponent<BoxCollider>());
            // Compared by reference: a block with its own copy of an equal-looking material would
            // fail.
            Assert.Same(block.GameObject.Name == "cube1" ? breakable : deadly, Look(block.GameObject));
            Assert.Equal(LevelTemplates.BlockScale, block.LossyScale);
        }
    }

    private static Material Look(GameObject go) => go.GetComponent<MeshRenderer>()!.sharedMaterial;

    /// <summary>
    /// Tuples compare by value, so blocks of different engines can be equal; list order counts too,
    /// which makes creation order part of the check.
    /// </summary>
    private static List<(string, string, Vector3)> Placement(LevelRig rig) =>
        rig.Blocks.Select(b => (b.GameObject.Name, b.GameObject.Tag, b.Position)).ToList();

    /// <summary>One block per cell, column by column, top to bottom, of the kind and in the half its code says.</summary>
    private static void AssertBlocksFollowGrid(LevelRig rig, int[,] grid)
    {
        int len = grid.GetLength(1);
        Assert.Equal(8 * len, rig.Blocks.Count);
        for (int k = 0; k < rig.Blocks.Count; k++)
        {
            // Blocks are created column by column, so the index splits into column and row: with
            // 12 rows, block 13 is column 1, row 1.
            int i = k / len, j = k % len;
            int code = grid[i, j];
            Transform block = rig.Blocks[k];
            bool deadly = code >= 3;
            Assert.Equal(deadly ? "cube3" : "cube1", block.GameObject.Name);
            Assert.Equal(deadly ? "deadly" : "obs1", block.GameObject.Tag);
            float left = 2 * i - 4;
            float x = block.Position.X;
            if (code == 0)
            {
                // The coin's result is not written back to the grid, so a 0 cell allows either
                // half.
                Assert.True(x == left || x == left + 1, $"cell [{i}, {j}] at x = {x}");
            }
            else
            {
                // Codes 1 and 3 mean the left half and other non-zero codes the right. Column 2
                // starts at x = 0, so code 1 gives 0 and code 2 gives 1.
                Assert.Equal(code is 1 or 3 ? left : left + 1, x);
            }
            Assert.Equal(-2 - 2 * j, block.Position.Y);
            Assert.Equal(0, block.Position.Z);
            Assert.Equal(Quaternion.Identity, block.Rotation);
        }
    }
}
