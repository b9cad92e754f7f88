/*
 * Checks the count-up of the final score on the score board after a loss, from its first tick to
 * the stamp for a new best. Lose does the common work: it sets the score, adds a CounterScript to
 * the board, runs frames until the script removes itself and returns each new text with its time.
 * The tests then compare that record with the expected ticks and look at the buttons, sounds,
 * stamp and vibration. The score, level and sound setting are static, and a test sets them before
 * the step that reads them.
 */
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Hud;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class CountUpTests
{
    public CountUpTests() => GlobalScript.ResetForTests();

    /// <summary>What the board showed, and when (seconds after the count-up's set-up).</summary>
    private sealed record Count(List<(double At, string Text)> Shown, double FinishedAt, CounterScript Counter);

    // The loss hands the board its count-up between two frames, as the player component does.
    private static Count Lose(HudRig rig, int finalScore, float frameTime = 0.05f)
    {
        rig.Run.Frame();
        GlobalScript.score = finalScore;
        // The new frame time applies from the set-up on. It decides how finely the ticks can be
        // seen, since the text is read once a frame.
        rig.Run.FrameTime = frameTime;
        CounterScript counter = rig.Hud.ScoreBoardScore.AddComponent<CounterScript>();
        rig.Run.Frame();
        // Times are counted from the end of the set-up frame. By then the counter has taken the
        // final score and put the static one back to 0, where it must stay for the whole count.
        double setUp = rig.Engine.Time.time;
        Assert.Equal(0, GlobalScript.score);
        var shown = new List<(double, string)>();
        string last = rig.BoardScore;
        // The limit keeps a count that never ends from hanging the test: 400 frames are 20 s at
        // the default frame time and 4 s at 0.01.
        for (int i = 0; i < 400 && !counter.IsRemoved; i++)
        {
            rig.Run.Frame();
            Assert.Equal(0, GlobalScript.score);
            // Only changes of text are recorded, so the finishing tick, which leaves the text as
            // it is, adds no entry.
            if (rig.BoardScore != last)
            {
                last = rig.BoardScore;
                shown.Add((rig.Engine.Time.time - setUp, last));
            }
            // The restart button must stay hidden until the count is over, in every frame before
            // the counter goes.
            if (!counter.IsRemoved)
            {
                Assert.False(rig.RestartButton.ActiveSelf);
            }
        }
        Assert.True(counter.IsRemoved, "the count-up never finished");
        return new Count(shown, rig.Engine.Time.time - setUp, counter);
    }

    [Fact]
    public void A_small_score_ticks_every_fifteen_hundredths_after_a_second()
    {
        HudRig rig = HudRig.Start(playerHighScore: 50);
        Count count = Lose(rig, 5);
        // Five ticks raise the number from 1 to 5. A sixth at 1.75 s finds the count complete and
        // shows the buttons instead, which is why there are six sounds for five changes.
        double[] at = [1.0, 1.15, 1.3, 1.45, 1.6];
        Assert.Equal(at.Length, count.Shown.Count);
        for (int i = 0; i < at.Length; i++)
        {
            Assert.Equal(at[i], count.Shown[i].At, 3);
            Assert.Equal("SCORE " + (i + 1), count.Shown[i].Text);
        }
        Assert.Equal(1.75, count.FinishedAt, 3);
        Assert.Equal("SCORE 5", rig.BoardScore);
        Assert.True(rig.RestartButton.ActiveSelf);
        Assert.True(rig.ShareButton.ActiveSelf);
        // Six ticks, each with its sound; the component is gone and ticks no more.
        Assert.Equal(6, rig.Hud.CountSound.playCount);
        rig.Run.Seconds(1);
        Assert.Equal(6, rig.Hud.CountSound.playCount);
        Assert.Null(rig.Hud.ScoreBoardScore.GetComponent<CounterScript>());
    }

    /// <summary>
    /// With nothing to count, the first tick is also the finishing one. A score equal to the best
    /// is enough for the stamp, its sound and the vibration.
    /// </summary>
    [Fact]
    public void A_score_of_zero_finishes_on_the_first_tick_and_ties_the_best()
    {
        HudRig rig = HudRig.Start(playerHighScore: 0);
        Count count = Lose(rig, 0);
        Assert.Equal(1.0, count.FinishedAt, 3);
        Assert.Equal("SCORE 0", rig.BoardScore);
        Assert.True(rig.RestartButton.ActiveSelf);
        Assert.Equal(["stamp"], rig.Hud.NewBestStampAnimator.FiredTriggers);
        Assert.Equal([30], rig.Vibration.Requests);
        Assert.Equal(1, rig.Hud.StampAudio.playCount);
    }

    [Fact]
    public void A_thousand_counts_by_six_and_never_overshoots()
    {
        HudRig rig = HudRig.Start(playerHighScore: 1000);
        // Here the ticks are 0.01 s apart, so the frame is made just as short; a longer one could
        // hold several ticks and the record would miss numbers.
        Count count = Lose(rig, 1000, frameTime: 0.01f);
        Assert.Equal(6, count.Counter.delta);
        var values = count.Shown.Select(s => int.Parse(s.Text["SCORE ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // 166 steps of 6 reach 996, and the next would be 1002, so the last step is cut short to
        // land on 1000.
        var expected = Enumerable.Range(1, 166).Select(i => i * 6).Append(1000).ToList();
        Assert.Equal(expected, values);
        // 167 ticks 0.01 s apart from 1.0 s on, then one more to finish.
        Assert.Equal(1.0 + 167 * 0.01, count.FinishedAt, 2);
        Assert.Equal(["stamp"], rig.Hud.NewBestStampAnimator.FiredTriggers);
    }

    /// <summary>
    /// One point short of the best is the nearest miss. The stamp's scale stays at zero, so it
    /// doesn't show either.
    /// </summary>
    [Fact]
    public void A_run_below_the_best_gets_no_stamp()
    {
        HudRig rig = HudRig.Start(playerHighScore: 40);
        Lose(rig, 39);
        Assert.Equal("SCORE 39", rig.BoardScore);
        Assert.True(rig.RestartButton.ActiveSelf);
        Assert.Empty(rig.Hud.NewBestStampAnimator.FiredTriggers);
        Assert.Equal(0, rig.Hud.StampAudio.playCount);
        Assert.Empty(rig.Vibration.Requests);
        Assert.Equal(System.Numerics.Vector3.Zero, rig.Hud.NewBestStamp.Transform.LocalScale);
    }

    [Fact]
    public void Sound_off_keeps_the_stamp_and_the_buzz_but_no_sounds()
    {
        // Sound is switched off before the HUD is started. It silences the ticks and the stamp,
        // while the animation and the vibration don't depend on it.
        GlobalScript.sound = -1;
        HudRig rig = HudRig.Start(playerHighScore: 12);
        Lose(rig, 12);
        Assert.Equal(0, rig.Hud.CountSound.playCount);
        Assert.Equal(0, rig.Hud.StampAudio.playCount);
        Assert.Equal(["stamp"], rig.Hud.NewBestStampAnimator.FiredTriggers);
        Assert.Equal([30], rig.Vibration.Requests);
    }

    /// <summary>
    /// By the time of the loss the best has already been raised from 3 to the run's 4, so the run
    /// can only tie it. This is why the stamp has to accept an equal score.
    /// </summary>
    [Fact]
    public void A_loss_after_scoring_counts_the_run_and_stamps_the_new_best()
    {
        GlobalScript.level = 2;
        HudRig rig = HudRig.Start(playerHighScore: 3);
        rig.Run.Frame();
        rig.MoveBall(-2.5f);
        rig.Run.Frames(2);
        Assert.Equal(4, GlobalScript.score);
        // The score the HUD reached is the one the board counts to; the HUD raised the best with it.
        Count count = Lose(rig, GlobalScript.score);
        Assert.Equal("SCORE 4", count.Shown[^1].Text);
        Assert.Equal(["stamp"], rig.Hud.NewBestStampAnimator.FiredTriggers);
    }
}
