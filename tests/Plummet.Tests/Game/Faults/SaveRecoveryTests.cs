/*
 * Plays whole sessions through PlayRig on a save folder that cannot be written, cannot be read, is
 * damaged or holds extreme levels. A test prepares the folder, builds the rig, which starts the
 * game on it, and plays on with FinishLevel, Die and Restart. It then compares progress in memory
 * (GlobalScript) with the record on file (ReadRecord), the on-screen notice and the log.
 * GlobalScript is static, so the constructor resets it before each test case.
 */
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.Play;
using Xunit;
using static Plummet.Tests.Game.Screens.ScreensTestKit;

namespace Plummet.Tests.Game.Faults;

/// <summary>Records that cannot be read or written: what the player keeps, what is said, what is never lost.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class SaveRecoveryTests
{
    public SaveRecoveryTests() => GlobalScript.ResetForTests();

    private static string NewFolder()
    {
        string folder = ScratchFolders.Make("plummet-recovery-");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Looked up afresh on each call, so a check reads the notice in the scene of that moment and
    /// not one from before a level change.
    /// </summary>
    private static Text Notice(PlayRig rig) => Find(rig.Scene, "SaveNotice").GetComponent<Text>()!;

    [Fact]
    public void Restart_after_a_loss_reloads_the_level_when_the_record_cannot_be_written()
    {
        var rig = new PlayRig();
        rig.Die();
        // The button appears only once the loss sequence has run, so Restart has to wait for it,
        // at most 400 frames.
        Assert.True(rig.Run.Until(() => rig.Named("RestartButton").ActiveSelf, 400));
        // The disk fills up after the loss and before the restart, so the failure falls in the
        // reload itself.
        using var storage = new FailingStorage(rig.Folder, FailingStorage.Fault.FullDisk);
        storage.Start();

        rig.Restart();

        Assert.False(GlobalScript.lost);
        Assert.NotEmpty(rig.Blocks());
        Assert.True(Notice(rig).enabled);
        Assert.Equal(ProgressSaving.NotSavedLine, Notice(rig).text);
    }

    [Fact]
    public void A_first_launch_in_a_folder_that_takes_no_file_plays_and_says_so_once()
    {
        string folder = NewFolder();
        // Directories where every save file and its temporary file would go.
        foreach (string file in new[] { "playerData.file", "levelData.file", "Templates.file" })
        {
            // A file can be neither created at nor renamed onto a name that a folder holds.
            // Blocking the .tmp names as well stops the first step of a write that goes through a
            // temporary file.
            Directory.CreateDirectory(Path.Combine(folder, file));
            Directory.CreateDirectory(Path.Combine(folder, file + ".tmp"));
        }

        var rig = new PlayRig(folder: folder);
        Assert.NotEmpty(rig.Blocks());
        Assert.Equal(ProgressSaving.NotSavedLine, Notice(rig).text);
        Assert.True(Notice(rig).enabled);
        rig.FinishLevel();
        rig.FinishLevel();
        // A fresh start is level 1, and two finishes make 3: progress is counted in memory
        // although nothing reaches the disk.
        Assert.Equal(3, GlobalScript.level);
        Assert.Equal(ProgressSaving.NotSavedLine, Notice(rig).text);

        // Saving fails again and again over these levels, yet each kind of failure may have just
        // one error entry.
        var errors = rig.Engine.Log.Recent.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Single(errors, e => e.StartsWith(ProgressSaving.NotSavedLine, StringComparison.Ordinal));
        Assert.Single(errors, e => e.StartsWith("could not keep the level layout", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("playerData.file")]
    [InlineData("levelData.file")]
    [InlineData("Templates.file")]
    public void A_directory_in_place_of_a_save_file_leaves_play_going(string file)
    {
        string folder = NewFolder();
        PlayRig.WriteRecord(folder, level: 3);
        string path = Path.Combine(folder, file);
        // File.Delete does nothing when the file is missing, so this holds for layout files that
        // WriteRecord may not have made.
        File.Delete(path);
        Directory.CreateDirectory(path);

        var rig = new PlayRig(folder: folder);
        rig.FinishLevel();
        rig.Die();
        Assert.True(rig.Run.Until(() => rig.Named("RestartButton").ActiveSelf, 400));
        rig.Restart();
        rig.FinishLevel();

        Assert.True(Directory.Exists(path));
        Assert.NotEmpty(rig.Blocks());
        bool playerRecordBlocked = file == "playerData.file";
        // Only the player record is progress: a blocked layout file costs nothing the player sees.
        Assert.Equal(playerRecordBlocked, Notice(rig).enabled);
        // With the player record blocked the game starts at 1, and two finishes give 3. Otherwise
        // it starts at the saved 3 and reaches 5. The loss and restart in between cost no level.
        Assert.Equal(playerRecordBlocked ? 3 : 5, GlobalScript.level);
        if (!playerRecordBlocked)
        {
            Assert.Equal(5, rig.ReadRecord()!.level);
        }
    }

    [Fact]
    public void The_line_goes_when_saving_works_again_and_the_progress_made_meanwhile_is_written()
    {
        var rig = new PlayRig();
        using var storage = new FailingStorage(rig.Folder, FailingStorage.Fault.FullDisk);
        storage.Start();
        rig.FinishLevel();
        rig.FinishLevel();
        Assert.Equal(3, GlobalScript.level);
        Assert.True(Notice(rig).enabled);

        // Ends the fault in mid-test. The using declaration disposes it again at the end, so
        // Dispose has to bear a second call.
        storage.Dispose();
        rig.FinishLevel();

        Assert.False(Notice(rig).enabled);
        // Levels 2 and 3 were reached while writes failed; the first write that works stores level
        // 4, with nothing left to catch up.
        Assert.Equal(4, rig.ReadRecord()!.level);
    }

    [Fact]
    public void A_read_only_folder_plays_without_saving()
    {
        if (Environment.UserName == "root" || OperatingSystem.IsWindows())
        {
            return; // root writes into a read-only folder all the same; the seams cover it then
        }
        string folder = NewFolder();
        PlayRig.WriteRecord(folder, level: 6);
        byte[] before = File.ReadAllBytes(Path.Combine(folder, "playerData.file"));
        // Read and execute without write: the record can be opened, but no file can be created,
        // renamed or deleted in the folder.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var rig = new PlayRig(folder: folder);
            Assert.Equal(6, GlobalScript.level);
            rig.FinishLevel();
            Assert.Equal(7, GlobalScript.level);
            Assert.True(Notice(rig).enabled);
            Assert.Equal(before, File.ReadAllBytes(rig.PlayerFile));
        }
        finally
        {
            // Gives the write right back even after a failure, as the folder could not be emptied
            // without it.
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void A_damaged_record_is_kept_beside_the_fresh_one_and_the_player_is_told()
    {
        string folder = NewFolder();
        string file = Path.Combine(folder, "playerData.file");
        PlayRig.WriteRecord(folder, level: 9);
        byte[] good = File.ReadAllBytes(file);
        // The first half of a good record: it begins as it should and then breaks off.
        byte[] damaged = good[..(good.Length / 2)];
        File.WriteAllBytes(file, damaged);
        // An older damaged copy is already in the way; the check below expects the newer damage to
        // take its place.
        File.WriteAllBytes(file + ".damaged", [1, 2, 3]);

        var rig = new PlayRig(folder: folder);

        Assert.Equal(damaged, File.ReadAllBytes(file + ".damaged"));
        // The launch itself has already written a fresh record at level 1.
        Assert.Equal(1, rig.ReadRecord()!.level);
        Assert.True(Notice(rig).enabled);
        Assert.Equal(ProgressSaving.DamagedNotice, Notice(rig).text);
        Assert.Contains(rig.Engine.Log.Recent, l => l.Text.Contains("playerData.file.damaged", StringComparison.Ordinal));
        // A tenth of a second past the display time, so rounding to whole frames cannot leave the
        // notice up.
        rig.Run.Seconds(SaveNoticeScript.DamagedNoticeTime + 0.1f);
        Assert.False(Notice(rig).enabled);
        // Told once: the next level says nothing more.
        rig.FinishLevel();
        Assert.False(Notice(rig).enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_record_that_cannot_be_read_is_never_written_over(bool permission)
    {
        string folder = NewFolder();
        PlayRig.WriteRecord(folder, level: 12, lives: 0, highScore: 900);
        string file = Path.Combine(folder, "playerData.file");
        byte[] before = File.ReadAllBytes(file);
        // The hook gets the path of the file about to be read. Throwing for the player record
        // alone imitates a failed read while the file on disk stays good, which is what sets this
        // case apart from damage.
        ProgressSaving.BeforeRead = path =>
        {
            if (path.EndsWith("playerData.file", StringComparison.Ordinal))
            {
                throw permission ? new UnauthorizedAccessException("Permission denied") : new IOException("Input/output error");
            }
        };
        try
        {
            var rig = new PlayRig(folder: folder);
            // Level 1 and not 12, since the record could not be read; the notice says that
            // progress is not being saved.
            Assert.Equal(1, GlobalScript.level);
            Assert.True(Notice(rig).enabled);
            Assert.Equal(ProgressSaving.NotSavedLine, Notice(rig).text);
            rig.FinishLevel();
            rig.Die();
            Assert.True(rig.Run.Until(() => rig.Named("RestartButton").ActiveSelf, 400));
            rig.Restart();
            // The session's own progress carries on from level to level.
            Assert.Equal(2, GlobalScript.level);
            Assert.Equal(before, File.ReadAllBytes(file));
            Assert.False(File.Exists(file + ".damaged"));

            // Readable again: the next level starts from the real record, and saving resumes.
            ProgressSaving.BeforeRead = null;
            rig.FinishLevel();
            // The session had reached level 2, but the real record wins once it can be read, so
            // play is at 12. One more finish then saves 13.
            Assert.Equal(12, GlobalScript.level);
            Assert.Equal(900, GlobalScript.highScore);
            Assert.False(Notice(rig).enabled);
            rig.FinishLevel();
            Assert.Equal(13, rig.ReadRecord()!.level);
        }
        finally
        {
            // The hook is static and would make reads fail in later tests if it stayed set.
            ProgressSaving.BeforeRead = null;
        }
    }

    [Fact]
    public void The_largest_level_stays_the_largest_after_a_finish()
    {
        string folder = NewFolder();
        PlayRig.WriteRecord(folder, level: int.MaxValue);
        var rig = new PlayRig(folder: folder);
        // Set after the launch, so both counters stand at the limit when the level is finished.
        GlobalScript.lvl = int.MaxValue;

        rig.FinishLevel();

        // Plain int addition would wrap from int.MaxValue to int.MinValue, so the counters have to
        // stop at the top.
        Assert.Equal(int.MaxValue, GlobalScript.level);
        Assert.Equal(int.MaxValue, GlobalScript.lvl);
        PlayerData saved = rig.ReadRecord()!;
        Assert.Equal((int.MaxValue, int.MaxValue), (saved.level, saved.sublevel));
        Assert.NotEmpty(rig.Blocks());
    }

    /// <summary>
    /// In C# the remainder keeps the sign (-1 % 5 is -1), so a theme index taken straight from such
    /// a level would fall outside its array. int.MinValue has no positive counterpart, and Math.Abs
    /// throws on it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(-64)]
    [InlineData(int.MinValue)]
    public void A_record_with_a_level_below_one_starts_and_gets_a_theme(int level)
    {
        string folder = NewFolder();
        PlayRig.WriteRecord(folder, level: level);

        var rig = new PlayRig(folder: folder);

        // The odd level is kept as stored, not raised to 1.
        Assert.Equal(level, GlobalScript.level);
        Assert.NotEmpty(rig.Blocks());
        // Thirty frames more, so that an exception in the running level would come out here.
        rig.Run.Frames(30);
    }
}
