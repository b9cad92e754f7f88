/*
 * Checks that play goes on when the player record cannot be read or written. Bad records are put
 * in the save folder before a PlayRig starts on it; failed writes are forced through the static
 * hook SystemSave.BeforeReplace, which throws when the path is the player record's. The tests then
 * look at the level, the record on file, the board and the log. The hook must be cleared after
 * use, and GlobalScript is reset before a test.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Play;

/// <summary>Bad, missing and unwritable player records never stop the game.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class SaveFaultTests
{
    public SaveFaultTests() => GlobalScript.ResetForTests();

    public static TheoryData<string> BadRecords => new() { "missing", "damaged", "foreign", "empty" };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_or_missing_player_record_gives_a_fresh_start_and_a_new_record(string kind)
    {
        string folder = ScratchFolders.Make("plummet-play-");
        // The "empty" case writes straight into this folder, before any rig has created it.
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "playerData.file");
        // "missing" has no case here: the folder simply stays without a record.
        switch (kind)
        {
            case "damaged":
                PlayRig.WriteRecord(folder, level: 9);
                byte[] bytes = File.ReadAllBytes(file);
                // Keeps the first half of a valid record, so the file starts correctly and then
                // breaks off.
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "foreign":
                // A saved level layout where the player record should be.
                _ = new PlayRig(folder: folder);
                // Running that rig produced levelData.file but also set static state, which is
                // cleared so the next rig counts as a new launch. The copy overwrites, since the
                // rig may have saved a player record too.
                GlobalScript.ResetForTests();
                File.Copy(Path.Combine(folder, "levelData.file"), file, overwrite: true);
                break;
            case "empty":
                File.WriteAllBytes(file, []);
                break;
        }

        var rig = new PlayRig(folder: folder);

        Assert.Equal(1, GlobalScript.level);
        Assert.Equal("level 1", rig.Player.levelTxt!.text);
        Assert.Equal(1, rig.ReadRecord()!.level);
        Assert.NotEmpty(rig.Blocks());
        rig.Run.Frames(120);
        // A bad record is not an error in the log, unlike the failed save in the next test.
        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failed_save_after_a_finish_or_a_loss_never_stops_play()
    {
        var rig = new PlayRig();
        // Set after the rig is built, so the launch has already saved level 1. Only the player
        // record is refused; other files pass.
        SystemSave.BeforeReplace = path =>
        {
            if (path.EndsWith("playerData.file", StringComparison.Ordinal))
            {
                throw new IOException("the disk is full");
            }
        };
        try
        {
            rig.FinishLevel();
            Assert.Equal(2, rig.Starts.Count);
            // The record on file still holds the first level.
            Assert.Equal(1, rig.ReadRecord()!.level);

            rig.Die();
            Assert.True(GlobalScript.lost);
            // Waiting for the restart button proves that the whole loss sequence ran on, not just
            // its first step.
            Assert.True(rig.Run.Until(() => rig.Named("RestartButton").ActiveSelf, 400), "the loss sequence stopped");
            Assert.Contains(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error && l.Text.Contains("the disk is full", StringComparison.Ordinal));
        }
        finally
        {
            // The hook is static, so finally clears it even when an assertion fails; otherwise it
            // would outlast this test.
            SystemSave.BeforeReplace = null;
        }
    }

    [Fact]
    public void A_first_launch_on_storage_that_cannot_take_the_player_record_still_plays()
    {
        // Set before the rig is built, so even the first save at launch fails and ReadRecord finds
        // nothing.
        SystemSave.BeforeReplace = path =>
        {
            if (path.EndsWith("playerData.file", StringComparison.Ordinal))
            {
                throw new UnauthorizedAccessException("read-only storage");
            }
        };
        try
        {
            var rig = new PlayRig();
            Assert.Null(rig.ReadRecord());
            Assert.NotEmpty(rig.Blocks());
            Assert.True(rig.PlayUntil(() => rig.Ball.Transform.Position.Y < -3, 300), "the ball never got going");
        }
        finally
        {
            SystemSave.BeforeReplace = null;
        }
    }
}
