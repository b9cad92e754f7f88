/*
 * Checks how level number, difficulty, level length, adverts and the rating countdown carry over
 * from one game scene to the next. The tests build a PlayRig, which loads the first scene, then
 * drive it with FinishLevel, Die and Restart instead of steering. Results come from the static
 * GlobalScript, the rig's components and rig.Starts, which gains an entry when a game scene loads.
 * Because GlobalScript is static, the constructor resets it before a test, and a test that builds
 * a second rig resets it again in between.
 */
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Shared;
using Xunit;

namespace Plummet.Tests.Game.Play;

/// <summary>How level length, difficulty, adverts and the rating countdown move from level to level.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ProgressionTests
{
    public ProgressionTests() => GlobalScript.ResetForTests();

    [Fact]
    public void After_a_fresh_launch_the_first_level_is_four_segments_at_difficulty_four_whatever_the_saved_level()
    {
        string folder = ScratchFolders.Make("plummet-play-");
        // The record is written in beforeStart, after the folder exists and before the engine is
        // made, so the first scene already finds level 12.
        var rig = new PlayRig(folder: folder, beforeStart: f => PlayRig.WriteRecord(f, level: 12));

        Assert.Equal(12, GlobalScript.level);
        Assert.Equal("level 12", rig.Player.levelTxt!.text);
        Assert.Equal(4, rig.Generator.obsLength);
        Assert.Equal(4, rig.Starts[0].Difficulty);
    }

    [Fact]
    public void Clean_finishes_raise_the_difficulty_and_a_loss_with_a_restart_costs_one_more_finish()
    {
        var rig = new PlayRig();
        rig.FinishLevel();
        rig.FinishLevel();
        rig.FinishLevel();
        // Starts also holds the opening scene, so three finishes give four entries.
        Assert.Equal(new[] { 4, 5, 6, 7 }, rig.Starts.Select(s => s.Difficulty));
        Assert.Equal(new[] { 1, 2, 3, 4 }, rig.Starts.Select(s => s.Level));

        rig.Die();
        // The loss itself drops the difficulty from 7 to 4, before any restart.
        Assert.Equal(4, GlobalScript.difficulty);
        rig.Restart();
        // The replayed level keeps its number and length.
        Assert.Equal((4, 4), (rig.Starts[^1].Level, rig.Starts[^1].Difficulty));
        Assert.Equal(rig.Starts[^2].LevelLength, rig.Starts[^1].LevelLength);

        // The first finish after the loss leaves the difficulty at 4 and only the second raises it
        // to 5, while maxDiff keeps the 7 reached earlier.
        rig.FinishLevel();
        Assert.Equal(4, rig.Starts[^1].Difficulty);
        rig.FinishLevel();
        Assert.Equal(5, rig.Starts[^1].Difficulty);
        Assert.Equal(7, GlobalScript.maxDiff);
    }

    [Theory]
    [MemberData(nameof(LevelLengths.AfterAFinish), MemberType = typeof(LevelLengths))]
    public void The_level_after_a_finish_that_brings_lvl_to_n_is_built_that_many_segments_long(int lvl, int segments)
    {
        var rig = new PlayRig();
        // Set one short, because the finish adds one before the next scene is built: to test 10,
        // start from 9.
        GlobalScript.lvl = lvl - 1;
        rig.FinishLevel();
        Assert.Equal(lvl, GlobalScript.lvl);
        Assert.Equal(segments, rig.Generator.obsLength);
        Assert.Equal(segments, rig.Starts[^1].LevelLength);
    }

    [Fact]
    public void A_full_screen_advert_comes_with_the_fourth_loss_and_then_every_third()
    {
        var rig = new PlayRig();
        var advertLosses = new List<int>();
        for (int loss = 1; loss <= 10; loss++)
        {
            int before = rig.Ads.ShowCount;
            rig.Die();
            if (rig.Ads.ShowCount > before)
            {
                advertLosses.Add(loss);
                // The loss that shows an advert leaves lives at 3, and three losses later the next
                // one is due: 4, 7, 10.
                Assert.Equal(3, GlobalScript.lives);
            }
            rig.Restart();
        }
        Assert.Equal(new[] { 4, 7, 10 }, advertLosses);
        Assert.Equal(3, rig.Ads.ShowCount);
    }

    [Fact]
    public void The_rating_countdown_waits_below_level_four_and_then_shows_the_board_when_it_runs_out()
    {
        string folder3 = ScratchFolders.Make("plummet-play-");
        var atThree = new PlayRig(folder: folder3, beforeStart: f => PlayRig.WriteRecord(f, level: 3, lives: 1));
        Assert.Equal(1, atThree.Player.lives);

        // The first rig has left its level and countdown in static state, which must not leak into
        // the second launch.
        GlobalScript.ResetForTests();
        string folder4 = ScratchFolders.Make("plummet-play-");
        var atFour = new PlayRig(folder: folder4, beforeStart: f => PlayRig.WriteRecord(f, level: 4, lives: 1));
        // The same saved countdown of 1 stayed at 1 for level 3, but opening the scene at level 4
        // takes it to 0. The board is still hidden at that point.
        Assert.Equal(0, atFour.Player.lives);
        Assert.False(atFour.Named("RateBoard").ActiveSelf);

        // The restart saves the moved countdown; the replayed run finds it at zero.
        atFour.Die();
        atFour.Restart();
        Assert.True(atFour.Named("RateBoard").ActiveSelf);
        Assert.Equal(0, atFour.ReadRecord()!.lives);
    }
}
