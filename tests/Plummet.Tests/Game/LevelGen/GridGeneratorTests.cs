/*
 * Checks the level generator in its stages: rewards, transition codes, then the grid of cells. A
 * reward is the number of free cells in a segment, and each segment ends in two cells derived from
 * codes. Most tests feed ScriptedRandom a list of draws and compare exact results, also counting
 * draws, because one draw too many or too few would shift everything after it. The odds are
 * checked on large samples instead, and one test builds a whole level from GlobalScript.
 */
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.LevelGen;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class GridGeneratorTests
{
    public GridGeneratorTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// The script wraps the engine's own random source: listed draws come first, and with none
    /// listed, as in the odds tests, the numbers come from the engine. Asked records the range of
    /// each request and Left counts the draws not yet used.
    /// </summary>
    private static (AddObsAL Gen, ScriptedRandom Draws) Scripted(params int[] draws)
    {
        var rig = new LevelRig();
        var script = new ScriptedRandom(rig.Engine.Random, draws);
        rig.Generator.random = script;
        return (rig.Generator, script);
    }

    /// <summary>
    /// The first index of a grid is the column, the second the position along it.
    /// </summary>
    private static int[] Column(int[,] grid, int column) =>
        Enumerable.Range(0, grid.GetLength(1)).Select(j => grid[column, j]).ToArray();

    /// <summary>
    /// Makes the code table for a single column, the shape newFullObsList expects with a width of
    /// 1.
    /// </summary>
    private static int[,] Row(params int[] entries)
    {
        var d = new int[1, entries.Length];
        for (int j = 0; j < entries.Length; j++)
        {
            d[0, j] = entries[j];
        }
        return d;
    }

    // Cell draws: 0-4 → 0, 5-44 → 1, 45-89 → 2, 90-94 → 3, 95-99 → 4.
    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 3, 1, 4, 1 }, new[] { 50, 20, 92 }, new[] { 2, 1, 1, 1, 3, 1, 4 })]
    [InlineData(new[] { 5, 1 }, new[] { 3, 2, 4, 3 }, new[] { 0, 10, 50, 91, 97, 30 }, new[] { 0, 1, 2, 3, 4, 1, 3, 1, 3, 4 })]
    [InlineData(new[] { 1 }, new[] { 3, 1 }, new[] { 2 }, new[] { 0, 3, 1 })]
    [InlineData(new[] { 1 }, new[] { 4, 1 }, new[] { 2 }, new[] { 0, 4, 2 })]
    public void A_column_is_free_cells_then_two_cells_derived_from_consecutive_transition_codes(
        int[] rewards, int[] pairRow, int[] cellDraws, int[] expected)
    {
        (AddObsAL gen, ScriptedRandom draws) = Scripted(cellDraws);
        // Each segment takes its reward in free cells plus two derived ones: rewards 1 and 2 give
        // 3 + 4 = 7 cells.
        int len = rewards.Sum() + 2 * rewards.Length;

        int[,] grid = gen.newFullObsList(1, len, rewards, Row(pairRow));

        // Segment s applies codes s and s + 1 in turn, each to the cell before it, so neighbouring
        // segments share a code. In the first case the codes 3, 1 turn 2 into 1, 1; the second
        // segment then uses 1, 4 and turns 3 into 1, 4.
        Assert.Equal(expected, Column(grid, 0));
        // Derived cells draw nothing: exactly one draw per free cell.
        Assert.Equal(cellDraws.Length, draws.Asked.Count);
    }

    [Fact]
    public void Free_cells_of_every_column_are_drawn_before_any_cell_is_derived()
    {
        (AddObsAL gen, ScriptedRandom draws) = Scripted(20, 50, 92, 97);
        int[,] pairs = { { 3, 1, 1, 1 }, { 3, 1, 1, 1 } };

        // Draws are spent column by column: 20 and 50 become the free cells 1 and 2 of column 0,
        // at positions 0 and 3, and 92 and 97 become 3 and 4 in column 1.
        int[,] grid = gen.newFullObsList(2, 6, [1, 1], pairs);

        Assert.Equal(new[] { 1, 2, 2, 2, 2, 2 }, Column(grid, 0));
        Assert.Equal(new[] { 3, 2, 2, 4, 2, 2 }, Column(grid, 1));
        Assert.Equal(0, draws.Left);
    }

    // Draws: r in [-1, 0], q in [1, 4], then e or redraws as the pair needs; expected is the grid row by row.
    [Theory]
    [InlineData(8, 1, 1, new[] { 0, 1 }, new[] { 4, 4 })]
    [InlineData(8, 1, 1, new[] { 0, 4 }, new[] { 4, 4 })]
    [InlineData(8, 1, 1, new[] { -1, 4 }, new[] { 4, 3 })]
    [InlineData(7, 1, 1, new[] { 0, 1 }, new[] { 3, 4 })]
    [InlineData(4, 1, 1, new[] { 0, 2 }, new[] { 3, 2 })]
    [InlineData(4, 1, 1, new[] { 0, 4, 2 }, new[] { 4, 2 })]
    [InlineData(2, 1, 1, new[] { -1, 4, 1 }, new[] { 3, 1 })]
    [InlineData(2, 1, 1, new[] { -1, 4, 2, 1 }, new[] { 3, 1 })]
    [InlineData(2, 1, 1, new[] { -1, 4, 2, 2 }, new[] { 3, 2 })]
    // A short pair raises the running difficulty for the rest of the call: 2 → 3, so (0, 3) no longer falls short.
    [InlineData(2, 1, 2, new[] { -1, 4, 1, 0, 3, 2 }, new[] { 3, 1, 3, 2 })]
    [InlineData(2, 2, 1, new[] { -1, 4, 1, 0, 3, 2 }, new[] { 3, 1, 3, 2 })]
    public void Pairs_follow_their_forced_draws(int diff, int width, int length, int[] draws, int[] expected)
    {
        (AddObsAL gen, ScriptedRandom script) = Scripted(draws);

        int[,] pairs = gen.creatNewDiffObsList(width, length, diff);

        // Cast reads the table row by row, two entries for each segment of a column. The last two
        // cases therefore expect the same list, which shows that the raised difficulty carries
        // over to the next segment and to the next column alike.
        Assert.Equal(expected, pairs.Cast<int>().ToArray());
        // The exact count shows that a redraw happens only where a pair needs one.
        Assert.Equal(draws.Length, script.Asked.Count);
    }

    [Fact]
    public void Every_pair_entry_is_a_transition_code_and_every_pair_opens_with_3_or_4()
    {
        var rig = new LevelRig(seed: 5);
        // These are the working difficulties that the cases of the next test produce.
        for (int diff = 2; diff <= 8; diff++)
        {
            int[,] pairs = rig.Generator.creatNewDiffObsList(8, 400, diff);
            for (int i = 0; i < 8; i++)
            {
                // 400 segments of two codes; even positions open a pair.
                for (int j = 0; j < 800; j++)
                {
                    Assert.InRange(pairs[i, j], 1, 4);
                    if (j % 2 == 0)
                    {
                        Assert.True(pairs[i, j] >= 3, $"difficulty {diff}: pair [{i}, {j}] opens with {pairs[i, j]}");
                    }
                }
            }
        }
    }

    /// <summary>
    /// Halving rounds down and stops at 8: 17 gives 8, and 19 gives 8 rather than 9. Below level 10
    /// the limit is 7, so difficulties from 16 up differ between the two levels.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 2)]
    [InlineData(5, 2, 2)]
    [InlineData(6, 3, 3)]
    [InlineData(7, 3, 3)]
    [InlineData(8, 4, 4)]
    [InlineData(9, 4, 4)]
    [InlineData(10, 5, 5)]
    [InlineData(11, 5, 5)]
    [InlineData(12, 6, 6)]
    [InlineData(13, 6, 6)]
    [InlineData(14, 7, 7)]
    [InlineData(15, 7, 7)]
    [InlineData(16, 7, 8)]
    [InlineData(17, 7, 8)]
    [InlineData(18, 7, 8)]
    [InlineData(19, 7, 8)]
    public void Working_difficulty_halves_the_difficulty_and_holds_the_top_step_back_until_level_10(
        int difficulty, int atLevel9, int atLevel10)
    {
        Assert.Equal(atLevel9, AddObsAL.WorkingDifficulty(difficulty, 9));
        Assert.Equal(atLevel10, AddObsAL.WorkingDifficulty(difficulty, 10));
    }

    // One segment of one free cell per column; every pair drawn as r = 0, q = 4, every free cell a left "cube1".
    // At working difficulty 7 the pair is (4, 3), at 8 it is (4, 4): the last cell tells them apart.
    [Theory]
    [InlineData(9, 1)]
    [InlineData(10, 3)]
    public void The_level_is_built_at_the_working_difficulty_of_the_global_state(int level, int lastCell)
    {
        // Halves to 8, which level 9 holds down to 7, so the level alone decides between the two
        // cases.
        GlobalScript.difficulty = 17;
        GlobalScript.level = level;
        GlobalScript.levelLength = 1;
        var rig = new LevelRig();
        // The list must follow the generator's order of drawing. 50 is the reward draw and gives
        // 1, so each column has one free cell; the pairs of the eight columns come next, then
        // their free cells.
        var script = new List<int> { 50 };
        for (int i = 0; i < 8; i++)
        {
            script.AddRange([0, 4]);
        }
        script.AddRange(Enumerable.Repeat(20, 8));
        rig.Generator.random = new ScriptedRandom(rig.Engine.Random, [.. script]);

        rig.Build();

        // Build leaves the finished grid in the static state, not in a return value.
        int[,] grid = GlobalScript.fullObsList!;
        for (int i = 0; i < 8; i++)
        {
            // Code 4 turns the free 1 into 4. The second code then decides: 3 turns that 4 into 1,
            // and 4 turns it into 3.
            Assert.Equal(new[] { 1, 4, lastCell }, Column(grid, i));
        }
    }

    /// <summary>
    /// The cases sit on both sides of each threshold: 0-4 give 5, 5-6 give 3, 7-24 give 2 and 25-99
    /// give 1.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(4, 5)]
    [InlineData(5, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 2)]
    [InlineData(24, 2)]
    [InlineData(25, 1)]
    [InlineData(99, 1)]
    public void Reward_draw_boundaries(int draw, int reward)
    {
        (AddObsAL gen, _) = Scripted(draw);
        Assert.Equal(new[] { reward }, gen.creatNewRewardList(1));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1)]
    [InlineData(44, 1)]
    [InlineData(45, 2)]
    [InlineData(89, 2)]
    [InlineData(90, 3)]
    [InlineData(94, 3)]
    [InlineData(95, 4)]
    [InlineData(99, 4)]
    public void Free_cell_draw_boundaries(int draw, int code)
    {
        (AddObsAL gen, _) = Scripted(draw);
        // The smallest grid, one free cell and its two derived ones; only the free cell at the
        // start shows the draw.
        Assert.Equal(code, gen.newFullObsList(1, 3, [1], Row(3, 1))[0, 0]);
    }

    // 400 000 draws put each share within about 0.07 points of its odds; a range or threshold one off moves a share by 0.25 to 1 point.
    private const int Draws = 400_000;
    /// <summary>
    /// In percentage points, wide enough for sampling noise and narrower than the smallest shift a
    /// wrong threshold causes.
    /// </summary>
    private const double Tolerance = 0.2;

    [Fact]
    public void Rewards_come_with_odds_5_2_18_75_percent()
    {
        (AddObsAL gen, ScriptedRandom draws) = Scripted();

        int[] rewards = gen.creatNewRewardList(Draws);

        // With 100 equally likely draws, each value in a reward's range is worth one percent, so a
        // wrong range would skew all the shares.
        Assert.All(draws.Asked, r => Assert.Equal((0, 99), r));
        AssertShares(rewards, new() { [5] = 5, [3] = 2, [2] = 18, [1] = 75 });
    }

    [Fact]
    public void Free_cells_come_with_odds_5_40_45_5_5_percent()
    {
        (AddObsAL gen, ScriptedRandom draws) = Scripted();

        // One huge segment: the two extra places hold its derived cells, which are cut off before
        // the shares are counted.
        int[,] grid = gen.newFullObsList(1, Draws + 2, [Draws], Row(3, 1));

        Assert.All(draws.Asked, r => Assert.Equal((0, 99), r));
        AssertShares(Column(grid, 0)[..Draws], new() { [0] = 5, [1] = 40, [2] = 45, [3] = 5, [4] = 5 });
    }

    private static void AssertShares(int[] values, Dictionary<int, double> percentByValue)
    {
        // Catches values outside the table, which the loop below would not name; a listed value
        // that never occurs has a share of 0 and fails there.
        Assert.All(values, v => Assert.Contains(v, percentByValue.Keys));
        foreach ((int value, double percent) in percentByValue)
        {
            double share = 100.0 * values.Count(v => v == value) / values.Length;
            Assert.True(Math.Abs(share - percent) < Tolerance, $"{value}: {share:F2} % instead of {percent} %");
        }
    }
}
