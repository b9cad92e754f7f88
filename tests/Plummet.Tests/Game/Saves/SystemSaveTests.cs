/*
 * Checks the game's save functions against real files in a folder made for each test. The
 * constructor resets the global script state and takes from the kit a new folder and the log that
 * the saves report to. A test then writes through SystemSave or copies a fixture into place, and
 * checks the record read back, the bytes on disk and the log lines. SystemSave is static, so its
 * folder, log and replace hook outlive a test instance; Dispose therefore clears the hook before
 * it deletes the folder.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Saves;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public sealed class SystemSaveTests : IDisposable
{
    private readonly string folder;
    private readonly DebugLog log;

    public SystemSaveTests()
    {
        GlobalScript.ResetForTests();
        (folder, log) = SaveTestKit.UseNewFolder();
    }

    public void Dispose()
    {
        // The hook is static, and one test sets it to throw. Left in place, it would make the next
        // test's saves fail.
        SystemSave.BeforeReplace = null;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void First_launch_finds_no_player_file_and_says_where_it_looked()
    {
        Assert.Null(SystemSave.loadData());
        Assert.Null(SystemSave.loadLevelData());
        Assert.Null(SystemSave.loadTemplatsData());
        // The log is compared as a whole and in call order, so an extra line fails the test as
        // much as a missing one. A missing file is logged at Info level, not as an error.
        Assert.Equal(
            [
                "file not find in " + folder + "/playerData.file",
                "file not find in " + folder + "/levelData.file",
                "file not find in " + folder + "/Templates.file",
            ],
            log.Recent.Select(l => l.Text));
        Assert.All(log.Recent, l => Assert.Equal(LogLevel.Info, l.Level));
    }

    [Fact]
    public void Records_round_trip_through_their_files()
    {
        SystemSave.savePlayerData(new PlayerScript { level = 7, maxSublevel = 1, sublevel = 7, highScore = 1234, lives = 2 });
        PlayerData player = SystemSave.loadData()!;
        Assert.Equal((7, 1, 7, 1234, 2), (player.level, player.maxSublevel, player.sublevel, player.highScore, player.lives));
        // Comparing bytes pins the file format itself, which a round trip alone cannot do: a
        // change made to both the writer and the reader would still read back well. The digits in
        // the fixture's name are the five saved values in order.
        Assert.Equal(SaveTestKit.Fixture("player-7-1-7-1234-2.file"), File.ReadAllBytes(folder + "/playerData.file"));

        SystemSave.saveLevelData(new Level());
        LevelData layout = SystemSave.loadLevelData()!;
        // Arrays that were null when saved must come back null, not empty.
        Assert.True(layout.modelList == null && layout.postionXList == null && layout.postionYList == null && layout.postionZList == null);
        Assert.Equal(SaveTestKit.Fixture("level-null.file"), File.ReadAllBytes(folder + "/levelData.file"));

        SystemSave.saveTemplatsData(new Templates { tempList = [5, 16777215, 0] });
        Assert.Equal([5, 16777215, 0], SystemSave.loadTemplatsData()!.tempList!);
        Assert.Empty(log.Recent);
        // Three records make exactly three files, so no temporary file is left beside them.
        Assert.Equal(3, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void A_player_file_holding_a_level_record_reads_as_nothing_without_a_log_line()
    {
        File.Copy(SaveTestKit.FixturePath("wrongclass-as-player.file"), folder + "/playerData.file");
        // A sound record of the wrong class gives null in silence. That sets it apart from a
        // missing file, which logs a line, and from a damaged one, which throws.
        Assert.Null(SystemSave.loadData());
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void A_record_followed_by_stray_bytes_is_read_with_a_log_line()
    {
        File.Copy(SaveTestKit.FixturePath("damaged/player-trailing-bytes.file"), folder + "/playerData.file");
        PlayerData player = SystemSave.loadData()!;
        Assert.Equal((7, 1234), (player.level, player.highScore));
        Assert.Equal([folder + "/playerData.file: 16 bytes after the end of the record were left unread"], log.Recent.Select(l => l.Text));
    }

    [Fact]
    public void A_damaged_player_file_reaches_the_caller_as_an_error()
    {
        File.Copy(SaveTestKit.FixturePath("damaged/trunc-player-in-class.file"), folder + "/playerData.file");
        Assert.Throws<InvalidDataException>(() => SystemSave.loadData());
        // The exception is the sole report of the damage; the load adds no log line of its own.
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void A_write_cut_off_before_the_replace_keeps_the_old_record()
    {
        SystemSave.savePlayerData(new PlayerScript { level = 7, maxSublevel = 1, sublevel = 7, highScore = 1234, lives = 2 });
        // The hook runs before the new file takes the old one's place, so throwing here stands for
        // a write that dies at the last moment.
        SystemSave.BeforeReplace = _ => throw new IOException("no space left on device");

        Assert.Throws<IOException>(() => SystemSave.savePlayerData(new PlayerScript { level = 8, highScore = 9999 }));

        PlayerData kept = SystemSave.loadData()!;
        Assert.Equal((7, 1234), (kept.level, kept.highScore));
        // The failed save also removes what it had written, so the old record is the one file
        // left.
        Assert.Equal(["playerData.file"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_new_record_replaces_the_old_file_whole()
    {
        // The first file is much longer than the second. Writing over it in place without cutting
        // it short would leave old bytes after the new record.
        SystemSave.saveLevelData(new Level { modelList = new int[500], postionXList = new float[500] });
        SystemSave.saveLevelData(new Level());
        Assert.Equal(SaveTestKit.Fixture("level-null.file"), File.ReadAllBytes(folder + "/levelData.file"));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("link to nothing")]
    public void A_leftover_temporary_file_from_a_crash_does_not_stop_the_next_write(string leftover)
    {
        if (leftover == "file")
        {
            File.WriteAllBytes(folder + "/playerData.file.tmp", [1, 2, 3]);
        }
        else
        {
            // A link whose target is missing is a trap for a save that opens the temporary path as
            // it stands: the write would follow the link and create "gone".
            File.CreateSymbolicLink(folder + "/playerData.file.tmp", folder + "/gone");
        }
        SystemSave.savePlayerData(new PlayerScript { level = 3 });
        Assert.Equal(3, SystemSave.loadData()!.level);
        Assert.False(File.Exists(folder + "/playerData.file.tmp"));
        Assert.False(Path.Exists(folder + "/gone"));
    }

    [Fact]
    public void A_player_save_makes_no_garbage_but_its_file_handle_even_after_a_collection()
    {
        // One player object serves for every save, so building it never counts towards the
        // measured bytes.
        var player = new PlayerScript { level = 4, highScore = 120 };
        // Past the runtime's first tiers of compilation, whose bookkeeping can land on this thread.
        for (int i = 0; i < 40; i++)
        {
            SystemSave.savePlayerData(player);
        }
        long most = 0;
        // Rounds 0, 2 and 4 follow a collection and rounds 1, 3 and 5 do not. Keeping the largest
        // figure holds both kinds to the same limit.
        for (int i = 0; i < 6; i++)
        {
            // The game collects at every level's load; the next save is that level's first.
            if (i % 2 == 0)
            {
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            }
            // The counter covers this thread alone and is read after the collection, so neither
            // other threads nor the collection call add to the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            SystemSave.savePlayerData(player);
            most = Math.Max(most, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The handle object (64 bytes) only: no path of the folder, stream, buffer or closure.
        Assert.True(most <= 64, $"a save allocated {most} bytes");
        Assert.Equal(120, SystemSave.loadData()!.highScore);
    }
}
