/*
 * Crosses each kind of storage fault with each moment of play and checks that the game goes on and
 * the record survives. A case writes a good record, starts the game, and lets the local function
 * Fail snapshot the file and switch the fault on just before the action under test. Another whole
 * level is played with the fault still on. Then the fault is lifted, and the file is compared with
 * the snapshot and loaded again.
 */
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.Play;
using Xunit;
using static Plummet.Tests.Game.Screens.ScreensTestKit;

namespace Plummet.Tests.Game.Faults;

/// <summary>
/// Storage that goes bad at any moment of play never ends the game: no exception leaves a frame,
/// play goes on to the next level, and the record on file is still the last good one.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class StorageFaultMatrixTests
{
    /// <summary>
    /// When the fault begins. FirstLaunch and LevelStart strike before the rig is built; the others
    /// have a branch in the switch and strike in a running level.
    /// </summary>
    public enum Moment
    {
        FirstLaunch,
        LevelStart,
        Finish,
        Loss,
        Restart,
        RatingAnswer,
        SoundSwitch,
    }

    /// <summary>
    /// The level in the prepared record, and the lowest one the record may hold at the end.
    /// </summary>
    private const int SavedLevel = 4;

    public StorageFaultMatrixTests() => GlobalScript.ResetForTests();

    public static TheoryData<FailingStorage.Fault, Moment> Cases()
    {
        var cases = new TheoryData<FailingStorage.Fault, Moment>();
        // The cases come from the enums themselves, so a new fault or moment joins the matrix
        // without a change here.
        foreach (FailingStorage.Fault fault in Enum.GetValues<FailingStorage.Fault>())
        {
            foreach (Moment moment in Enum.GetValues<Moment>())
            {
                cases.Add(fault, moment);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Failing_storage_at_any_moment_leaves_play_going_and_the_last_good_record_on_file(FailingStorage.Fault kind, Moment moment)
    {
        string folder = ScratchFolders.Make("plummet-fault-");
        Directory.CreateDirectory(folder);
        string record = Path.Combine(folder, "playerData.file");
        if (moment != Moment.FirstLaunch)
        {
            // A first launch has no record at all. The rating case starts with no lives left, and
            // its tap on "never" is expected to raise them to 10000.
            PlayRig.WriteRecord(folder, level: SavedLevel, lives: moment == Moment.RatingAnswer ? 0 : 3, highScore: 50);
        }
        using var storage = new FailingStorage(folder, kind);
        // The record as it was when the storage went bad.
        byte[]? before = null;
        void Fail()
        {
            // The snapshot has to come before Start, while the file can still be read. It stays
            // null when there is no record.
            before = File.Exists(record) ? File.ReadAllBytes(record) : null;
            storage.Start();
        }
        if (moment is Moment.FirstLaunch or Moment.LevelStart)
        {
            Fail();
        }

        var rig = new PlayRig(folder: folder);
        switch (moment)
        {
            case Moment.Finish:
                Fail();
                rig.FinishLevel();
                break;
            case Moment.Loss:
                // Here both the loss and the restart run on bad storage; the Restart case below
                // switches the fault on only after the loss is over.
                Fail();
                rig.Die();
                Assert.True(rig.Run.Until(() => rig.Named("RestartButton").ActiveSelf, 400), "the loss sequence stopped");
                rig.Restart();
                break;
            case Moment.Restart:
                rig.Die();
                Assert.True(rig.Run.Until(() => rig.Named("RestartButton").ActiveSelf, 400), "the loss sequence stopped");
                Fail();
                rig.Restart();
                break;
            case Moment.RatingAnswer:
                Fail();
                Tap(rig.Run, Find(rig.Scene, "never"));
                Assert.Equal(10000, rig.Player.lives);
                break;
            case Moment.SoundSwitch:
                Fail();
                Tap(rig.Run, Find(rig.Scene, "SoundButton"));
                Assert.Equal(-1, GlobalScript.sound);
                break;
        }

        // Play goes on: a whole level more, and the ball on its way down the next one.
        int level = GlobalScript.level;
        rig.FinishLevel();
        Assert.Equal(level + 1, GlobalScript.level);
        Assert.NotEmpty(rig.Blocks());
        rig.Run.Frames(30);
        // Only the two expected save failures may be logged as errors; an empty log passes as
        // well.
        Assert.All(rig.Engine.Log.Recent.Where(l => l.Level == LogLevel.Error), l =>
            Assert.True(l.Text.StartsWith(ProgressSaving.NotSavedLine, StringComparison.Ordinal)
                || l.Text.StartsWith("could not keep the level layout", StringComparison.Ordinal), l.Text));
        Text notice = Find(rig.Scene, "SaveNotice").GetComponent<Text>()!;
        // Checked both ways: the line shows when the game is not saving and is absent when it is,
        // as not every fault stops a write.
        Assert.Equal(ProgressSaving.NotSaving, notice.enabled && notice.text == ProgressSaving.NotSavedLine);

        // Lifted before the checks, so they read the file through working storage.
        storage.Dispose();
        // If writes fail, the file must match the snapshot byte for byte. Under other faults saves
        // may have gone through, so only the level is checked below, and it must be at least 4.
        if (storage.WritesFail && before != null)
        {
            Assert.Equal(before, File.ReadAllBytes(record));
        }
        PlayerData? kept = SystemSave.loadData();
        if (before != null)
        {
            Assert.NotNull(kept);
            Assert.True(kept.level >= SavedLevel, $"the record went back to level {kept.level}");
        }
    }
}
