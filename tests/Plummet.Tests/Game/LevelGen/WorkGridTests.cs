/*
 * Exercises AddObsAL's work-grid methods directly, without building a level. makeList fills
 * obsList, obsListDifficulty changes a row of it in place, and copyObsListToLevelStorge adds a
 * copy to the static GlobalScript.levelStorge, which is why the state is reset before each test.
 * The last two tests cover readTextFile, which must leave the disk as it was and return even for
 * an endless device.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.LevelGen;

/// <summary>The generator's older work-grid steps, which building a level no longer uses.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class WorkGridTests
{
    public WorkGridTests() => GlobalScript.ResetForTests();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(39, 0)]
    [InlineData(40, 1)]
    [InlineData(64, 1)]
    [InlineData(65, 2)]
    [InlineData(89, 2)]
    [InlineData(90, 5)]
    [InlineData(94, 5)]
    [InlineData(95, 6)]
    [InlineData(99, 6)]
    public void makeList_fills_every_cell_from_one_draw(int draw, int code)
    {
        var rig = new LevelRig();
        // Two rows of eight columns make 16 cells, and each takes one draw. The cases sit on both
        // sides of every band edge: 39 still gives 0, 40 gives 1.
        rig.Generator.random = new ScriptedRandom(rig.Engine.Random, Enumerable.Repeat(draw, 16).ToArray());

        rig.Generator.makeList(2);

        Assert.Equal(Enumerable.Repeat(code, 16), rig.Generator.obsList!.Cast<int>());
    }

    [Fact]
    public void obsListDifficulty_moves_each_cell_one_transition_on_and_leaves_special_cells_alone()
    {
        var rig = new LevelRig();
        AddObsAL gen = rig.Generator;
        gen.obsLength = 4;
        // Column by column: the cell above (row 1) and the cell to move on (row 2).
        int[,] start =
        {
            { 0, 1, 1, 0 }, { 0, 2, 2, 0 }, { 0, 1, 4, 0 }, { 0, 0, 0, 0 },
            { 0, 5, 1, 0 }, { 0, 4, 1, 0 }, { 0, 3, 9, 0 }, { 0, 2, 6, 0 },
        };
        // The method edits the grid in place, so it works on a clone and start keeps the old
        // values for comparison.
        gen.obsList = (int[,])start.Clone();
        // Row 0 is a multiple of 3: that pass changes nothing; then row 1.
        gen.random = new ScriptedRandom(rig.Engine.Random, 0, 1);

        gen.obsListDifficulty(2);

        int[] moved = Enumerable.Range(0, 8).Select(j => gen.obsList[j, 2]).ToArray();
        // The result depends on the cell above as well: 1 under 1 becomes 3, 2 under 2 becomes 4,
        // 0 under 0 becomes 1, and 1 under 4 becomes 3. The 1 under 5 and the cells holding 4, 9
        // and 6 stay as they were.
        Assert.Equal(new[] { 3, 4, 4, 1, 1, 3, 9, 6 }, moved);
        for (int j = 0; j < 8; j++)
        {
            // The row above is only read, so it must come out unchanged.
            Assert.Equal(start[j, 1], gen.obsList[j, 1]);
        }
    }

    [Fact]
    public void A_stored_level_is_a_copy_of_the_work_grid()
    {
        var rig = new LevelRig();
        AddObsAL gen = rig.Generator;
        gen.obsLength = 3;
        gen.makeList(5);
        int[,] before = (int[,])gen.obsList!.Clone();

        gen.copyObsListToLevelStorge();
        // Changed after storing: if the stored level shared this array, the 7 would show up in it
        // and the comparison below would fail.
        gen.obsList[0, 0] = 7;

        int[,] stored = Assert.Single(GlobalScript.levelStorge);
        // The stored size is 8 by obsLength, so three rows are kept although makeList was asked
        // for five.
        Assert.Equal(8, stored.GetLength(0));
        Assert.Equal(3, stored.GetLength(1));
        for (int i = 0; i < 8; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Assert.Equal(before[i, j], stored[i, j]);
            }
        }
    }

    [Fact]
    public void readTextFile_only_reads_and_a_missing_file_is_logged_not_created()
    {
        var rig = new LevelRig();
        string folder = Directory.CreateDirectory(ScratchFolders.Make("plummet-levelgen-")).FullName;
        string file = Path.Combine(folder, "rows.txt");
        File.WriteAllText(file, "1\n2\n3\n");
        DateTime written = File.GetLastWriteTimeUtc(file);
        // The parent folder is missing too, so creating either the folder or the file would be
        // noticed.
        string missing = Path.Combine(folder, "none", "rows.txt");

        rig.Generator.readTextFile(file);
        rig.Generator.readTextFile(missing);

        Assert.Equal("1\n2\n3\n", File.ReadAllText(file));
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        Assert.False(File.Exists(missing));
        Assert.False(Directory.Exists(Path.GetDirectoryName(missing)));
        Assert.Contains(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains(missing, StringComparison.Ordinal));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void readTextFile_does_not_read_a_device_without_end()
    {
        // Systems without this device have nothing to read, so the test passes there at once.
        if (!File.Exists("/dev/zero"))
        {
            return;
        }
        var rig = new LevelRig();

        // A device that never ends must not be read for ever (or until memory runs out).
        rig.Generator.readTextFile("/dev/zero");

        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error);
    }
}
