/*
 * Checks how the ball's height becomes score, popups, sound and best-score texts. Scoring lines
 * lie at 0, -2, -4 and so on, and a frame scores at most one of them, so a deep drop is paid out
 * over several frames. A step is worth the level, times a multiplier that grows from 2 while
 * Jumping.falling is set. Tests set GlobalScript before HudRig.Start, then move the ball and run a
 * frame before reading results.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Hud;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ScoringTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no level, score or best carries over from the
    /// one before.
    /// </summary>
    public ScoringTests() => GlobalScript.ResetForTests();

    [Fact]
    public void Lines_every_two_units_below_zero_score_one_step_each()
    {
        // The ball starts above the first line, so nothing is owed yet.
        HudRig rig = HudRig.Start(ballY: 5);
        // Height of the ball each frame, and the steps taken so far after that frame.
        (float Y, int Steps)[] path =
        [
            (5, 0), (0, 0), (-0.01f, 1), (-1, 1), (-2, 1), (-2.01f, 2), (-3.99f, 2), (-4.01f, 3),
            // Bouncing back up never scores again until the ball is below the deepest line.
            (1, 3), (-3, 3), (-6.5f, 4),
        ];
        // A line counts only once the ball is strictly below it: -2 still has one step, -2.01 has
        // two. Climbing to 1 and returning to -3 adds nothing, because the line at -4 is already
        // scored and the next is at -6.
        foreach ((float y, int steps) in path)
        {
            rig.MoveBall(y);
            rig.Run.Frame();
            Assert.True(steps == GlobalScript.score, $"at y {y}: score {GlobalScript.score}, expected {steps}");
        }
        Assert.Equal("4", rig.LiveScore);
        Assert.Equal(4, rig.Hud.ScoreText.GetComponent<Animator>()!.FiredTriggers.Count(t => t == "addScore"));
        Assert.Equal(4, rig.Scoring.progressSound!.playCount);
    }

    [Fact]
    public void A_drop_past_three_lines_in_one_frame_scores_over_three_frames()
    {
        HudRig rig = HudRig.Start();
        rig.Run.Frame();
        // Passes the lines at 0, -2 and -4 at once; the fourth frame finds none left and the score
        // stays at 3.
        rig.MoveBall(-4.5f);
        var scores = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            rig.Run.Frame();
            scores.Add(GlobalScript.score);
        }
        Assert.Equal([1, 2, 3, 3], scores);
    }

    [Fact]
    public void A_fall_at_level_three_scores_rising_steps_with_matching_floating_texts()
    {
        GlobalScript.level = 3;
        HudRig rig = HudRig.Start();
        rig.Run.Frame();
        rig.Jumping.falling = true;
        rig.MoveBall(-4.5f);
        var scores = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            rig.Run.Frame();
            scores.Add(GlobalScript.score);
        }
        // The steps are 3 * 2, 3 * 3 and 3 * 4, which add up to 6, 15 and 27.
        Assert.Equal([6, 15, 27], scores);
        Assert.Equal("27", rig.LiveScore);
        List<GameObject> texts = rig.FloatingTexts();
        Assert.Equal(["+6", "+9", "+12"], texts.Select(t => HudRig.TextOf(t).text));
        // Each copy sits on the scoring object itself; only its text rises.
        Assert.All(texts, t => Assert.Equal(System.Numerics.Vector3.Zero, t.Transform.LocalPosition));
        Assert.All(texts, t => Assert.Equal(rig.Scoring.transform.Position, t.Transform.Position));
    }

    [Fact]
    public void Landing_between_lines_starts_the_multiplier_again()
    {
        GlobalScript.level = 2;
        HudRig rig = HudRig.Start();
        rig.Run.Frame();
        rig.Jumping.falling = true;
        rig.MoveBall(-0.5f);
        rig.Run.Frame();
        // A frame on the ground with no line crossed: the next step is worth 2 * 1, where an
        // unbroken fall would have given 2 * 3.
        rig.Jumping.falling = false;
        rig.Run.Frame();
        rig.MoveBall(-2.5f);
        rig.Run.Frame();
        Assert.Equal(["+4", "+2"], rig.FloatingTexts().Select(t => HudRig.TextOf(t).text));
    }

    [Fact]
    public void Level_five_hundred_writes_big_steps_in_thousands()
    {
        GlobalScript.level = 500;
        HudRig rig = HudRig.Start();
        rig.Run.Frame();
        rig.Jumping.falling = true;
        rig.MoveBall(-2.5f);
        rig.Run.Frames(2);
        // 500 * 2 is still written in full, while 500 * 3 is shortened. The sum, 2500, is kept
        // exact and only its text is short.
        Assert.Equal(["+1000", "+1.5K"], rig.FloatingTexts().Select(t => HudRig.TextOf(t).text));
        Assert.Equal(2500, GlobalScript.score);
        Assert.Equal("2.5K", rig.LiveScore);
        Assert.Equal(2500, rig.Player.highScore);
    }

    [Fact]
    public void Sound_off_scores_silently()
    {
        // Sound is off at -1; the step and its popup must still come.
        GlobalScript.sound = -1;
        HudRig rig = HudRig.Start();
        rig.Run.Frame();
        rig.MoveBall(-0.5f);
        rig.Run.Frame();
        Assert.Equal(1, GlobalScript.score);
        Assert.Equal(0, rig.Scoring.progressSound!.playCount);
        Assert.Single(rig.FloatingTexts());
    }

    [Fact]
    public void Before_there_is_a_best_both_bests_show_a_dash_rather_than_a_zero_to_beat()
    {
        HudRig rig = HudRig.Start();
        rig.Run.Frame();
        Assert.Equal("BEST   " + ProgressBarScript.NoBest, rig.Hud.ScoreBoardBest.text);
        Assert.Equal(ProgressBarScript.NoBest, rig.HudBest);
    }

    [Fact]
    public void The_board_writes_the_best_in_full_and_the_hud_writes_it_short()
    {
        GlobalScript.highScore = 123456;
        HudRig rig = HudRig.Start(playerHighScore: 123456);
        rig.Run.Frame();
        // The test sets only highScore, so the first frame must have copied it here, the value
        // from which the run's old best is shown.
        Assert.Equal(123456, GlobalScript.preHighScore);
        Assert.Equal("BEST   123456", rig.Hud.ScoreBoardBest.text);
        Assert.Equal("123K", rig.HudBest);
        Assert.Equal("0", rig.LiveScore);
    }

    [Fact]
    public void A_run_that_passes_the_saved_best_keeps_showing_the_old_best()
    {
        GlobalScript.highScore = 3;
        HudRig rig = HudRig.Start(playerHighScore: 3);
        rig.Run.Frame();
        Assert.Equal("3", rig.HudBest);
        rig.Jumping.falling = true;
        rig.MoveBall(-4.5f);
        rig.Run.Frames(3);
        // Three falling steps at 2 + 3 + 4 beat the saved 3; the player's record follows at once,
        // the displayed best does not.
        Assert.Equal(9, GlobalScript.score);
        Assert.Equal(9, rig.Player.highScore);
        Assert.Equal("3", rig.HudBest);

        // Next level of the same run: the record now holds the new best, the score carries on.
        GlobalScript.highScore = rig.Player.highScore;
        // The static state survives the reload, which is how both the score of 9 and the old best
        // of 3 reach the new level.
        rig.Reload(playerHighScore: rig.Player.highScore);
        rig.Run.Frame();
        Assert.Equal("3", rig.HudBest);
        Assert.Equal("BEST   3", rig.Hud.ScoreBoardBest.text);
        Assert.Equal("9", rig.LiveScore);

        // Scoring on the new level continues from the carried score.
        rig.MoveBall(-0.5f);
        rig.Run.Frame();
        // The ball is not falling on the new level, so the step adds just 1 to the carried 9.
        Assert.Equal(10, GlobalScript.score);
        Assert.Equal(10, rig.Player.highScore);
    }
}
