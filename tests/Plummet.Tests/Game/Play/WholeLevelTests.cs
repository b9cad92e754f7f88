/*
 * Plays levels frame by frame through the real scene, to a finish and to a loss, and checks what
 * follows each. PlayUntil steers the ball with a scripted finger until a condition holds;
 * UntilNextScene then waits for the next game scene and its first frame. The button test skips the
 * steering and calls Die directly. rig.Player, rig.Ball and Named look in the current scene, so
 * after a reload they return the new scene's objects.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Play;

/// <summary>Levels played from the scene's start with a scripted finger, to a finish and to a loss.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class WholeLevelTests
{
    public WholeLevelTests() => GlobalScript.ResetForTests();

    [Fact]
    public void A_level_played_to_the_finish_reloads_the_game_one_second_after_the_finish_contact_at_the_next_level()
    {
        var rig = new PlayRig(seed: 5);
        int blocksAtStart = rig.Blocks().Count;
        Assert.True(blocksAtStart > 0);

        // A loss also ends the wait, so a bad run stops at once and the next assertion tells it
        // from a finish.
        Assert.True(rig.PlayUntil(() => rig.Player.finished || GlobalScript.lost, 3000), "the ball never reached the finish");
        Assert.False(GlobalScript.lost);
        double finishedAt = rig.Engine.Time.time;
        // The level number goes up at the contact itself, while the old scene is still the only
        // one loaded.
        Assert.Equal(2, GlobalScript.level);
        Assert.Single(rig.Starts);
        // On the way down the ball smashed its way through rows of the board.
        Assert.True(rig.Blocks().Count < blocksAtStart);

        Assert.True(rig.UntilNextScene(200), "the next level never loaded");
        double pause = rig.Starts[1].Time - finishedAt;
        // Both times are read at frame steps, so the pause may be off by one frame either way. At
        // 1/60 of a second per frame that allows about 0.983 to 1.017; 1e-6 covers rounding.
        Assert.InRange(pause, 1.0 - rig.Run.FrameTime - 1e-6, 1.0 + rig.Run.FrameTime + 1e-6);
        // The time is copied from the actual entry so that the record comparison tests only level
        // 2, difficulty 5 and length 4.
        Assert.Equal(new PlayRig.SceneStart(2, 5, 4, rig.Starts[1].Time), rig.Starts[1]);
        Assert.Equal("level 2", rig.Player.levelTxt!.text);
        Assert.Equal(2, rig.ReadRecord()!.level);
        Assert.NotEmpty(rig.Blocks());
        Assert.False(rig.Player.finished);
    }

    [Fact]
    public void Landing_on_a_deadly_block_freezes_the_ball_bursts_it_and_starts_the_score_board()
    {
        var rig = new PlayRig(seed: 5);
        Assert.True(rig.PlayUntil(() => GlobalScript.lost, 3000, seekDeadly: true), "the ball never landed on a deadly block");
        // Kept in a local so that the checks after the burst look at this same ball, already
        // switched off by then.
        GameObject ball = rig.Ball;
        Assert.True(ball.GetComponent<RigidBody>()!.freezeAll);
        Assert.False(ball.GetComponent<moveScript>()!.enabled);
        Assert.False(rig.Named("ScoreTxt").ActiveSelf);
        Assert.False(rig.Named("HighScoreTxt").ActiveSelf);
        Assert.NotNull(rig.Named("SBScore").GetComponent<CounterScript>());
        Assert.Contains("showScoreBoard", rig.Named("ScoreBoard").GetComponent<Animator>()!.FiredTriggers);
        Assert.Contains("showGameOverTxt", rig.Named("GameOver").GetComponent<Animator>()!.FiredTriggers);
        Assert.Contains("flash", rig.Named("Flash").GetComponent<Animator>()!.FiredTriggers);

        rig.Run.Seconds(0.2f);
        // The ball is gone and its droplets fly where it died.
        Assert.False(ball.ActiveSelf);
        GameObject burst = rig.Scene.RootObjects.First(o => o.Name == "emptyObject");
        Assert.True(burst.ActiveSelf);
        Assert.NotEmpty(burst.Transform.Children);

        // The board slides in, counts up, and then offers a restart, the ranking and the bag.
        Assert.True(rig.Run.Until(() => rig.Named("RestartButton").ActiveSelf, 400), "the restart button never showed");
        Assert.True(rig.Named("RankingButton").ActiveSelf);
        Assert.True(rig.Named("BagButton").ActiveInHierarchy);
        Assert.Equal(HudBuilder.ScoreBoardShown, rig.Named("ScoreBoard").Transform.LocalPosition);
        // Waiting on the score board does not reload the level; that takes the click below.
        Assert.Single(rig.Starts);

        // Goes through the button's click, whereas PlayRig.Restart calls the restart component
        // directly. The level stays 1 and the difficulty 4.
        rig.Named("RestartButton").GetComponent<Button>()!.Click();
        Assert.True(rig.UntilNextScene(10));
        Assert.Equal((1, 4), (rig.Starts[1].Level, rig.Starts[1].Difficulty));
        Assert.False(GlobalScript.lost);
    }

    [Fact]
    public void The_ranking_and_bag_buttons_open_their_screens()
    {
        var rig = new PlayRig();
        rig.Die();
        Assert.True(rig.Run.Until(() => rig.Named("RankingButton").ActiveSelf, 400));
        rig.Named("RankingButton").GetComponent<Button>()!.Click();
        // The new screen is in place one frame after the click. UntilNextScene would not help
        // here, since Starts records only game scenes.
        rig.Run.Frame();
        Assert.Equal(SceneIndex.Ranking, rig.Scene.BuildIndex);

        // The first half ended in the ranking screen with a lost run, so the bag button gets a
        // fresh state and a new game.
        GlobalScript.ResetForTests();
        var again = new PlayRig();
        again.Die();
        Assert.True(again.Run.Until(() => again.Named("BagButton").ActiveInHierarchy, 400));
        again.Named("BagButton").GetComponent<Button>()!.Click();
        again.Run.Frame();
        Assert.Equal(SceneIndex.BallSelection, again.Scene.BuildIndex);
    }
}
