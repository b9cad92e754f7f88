/*
 * Feeds contacts straight into PlayerScript.OnContactStart in the real game scene and checks what
 * follows: shattering, burning, finishing or losing. PlayRig supplies the scene, a fake vibration
 * service and a record file, so the tests can count buzzes and saves. Effects of the contact
 * itself are read right after the call, while destruction, debris and the score count-up need
 * frames to run. Much of the state is static in GlobalScript and is set after the rig is built.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Play;

/// <summary>What a contact of the ball means, rule by rule, in the real game scene.</summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ContactRuleTests
{
    public ContactRuleTests() => GlobalScript.ResetForTests();

    public enum Outcome
    {
        Nothing,
        Shatters,
        BurnsUp,
        EndsTheRun,
    }

    /// <summary>
    /// The number places the block relative to the ball. An obs1 block shatters in each case here,
    /// in fire mode too. A deadly block shatters at 0.05 and above the ball, but is fatal from 0.1
    /// on; an obs2 block shatters at -0.3 and does nothing at 0 or 0.3. Fire mode turns the fatal
    /// and harmless cases at 0.2 and 0.3 into burning.
    /// </summary>
    [Theory]
    [InlineData("cube1", "obs1", 0f, false, Outcome.Shatters)]
    [InlineData("cube1", "obs1", 0.5f, true, Outcome.Shatters)]
    [InlineData("cube3", "deadly", 0.2f, true, Outcome.BurnsUp)]
    [InlineData("cube3", "deadly", -0.3f, false, Outcome.Shatters)]
    [InlineData("cube3", "deadly", 0.05f, false, Outcome.Shatters)]
    [InlineData("cube3", "deadly", 0.1f, false, Outcome.EndsTheRun)]
    [InlineData("cube3", "deadly", 0.2f, false, Outcome.EndsTheRun)]
    [InlineData("cube2", "obs2", 0f, false, Outcome.Nothing)]
    [InlineData("cube2", "obs2", -0.3f, false, Outcome.Shatters)]
    [InlineData("cube2", "obs2", 0.3f, false, Outcome.Nothing)]
    [InlineData("cube2", "obs2", 0.3f, true, Outcome.BurnsUp)]
    public void A_contact_with_a_block_does_what_its_tag_height_and_fire_mode_say(string template, string tag, float below, bool onFire, Outcome expected)
    {
        var rig = new PlayRig();
        GameObject block = rig.BesideBall(template, below);
        Assert.Equal(tag, block.Tag);
        GlobalScript.onFire = onFire;
        Animator cam = rig.Named("Main Camera").GetComponent<Animator>()!;

        rig.Player.OnContactStart(block);

        // The contact only attaches shaterDown; the block itself survives until the next frame, so
        // the request is checked here and the destruction after Frame.
        bool shattering = block.GetComponent<shaterDown>() != null;
        Assert.Equal(expected is Outcome.Shatters or Outcome.BurnsUp, shattering);
        // Burning renames the block to "Fire", and that name is what makes the shatter choose
        // cubesFire debris. A breakable block that shatters in fire mode keeps its name.
        Assert.Equal(expected == Outcome.BurnsUp ? "Fire" : template, block.Name);
        Assert.Equal(expected == Outcome.EndsTheRun, GlobalScript.lost);
        Assert.Equal(expected == Outcome.EndsTheRun ? new[] { 20 } : [], rig.Vibration.Requests);
        // Burning through a block and dying both shake the camera; plain shattering does not.
        Assert.Equal(expected is Outcome.BurnsUp or Outcome.EndsTheRun, cam.FiredTriggers.Count > 0);

        rig.Run.Frame();
        Assert.Equal(shattering, block.IsDestroyed);
        // This would also catch fire debris appearing for a plain shatter, since it must be absent
        // in the other outcomes.
        Assert.Equal(expected == Outcome.BurnsUp, rig.Scene.RootObjects.Any(o => o.Name == "cubesFire" && !o.IsDestroyed));
    }

    [Fact]
    public void Only_the_first_finish_contact_counts()
    {
        var rig = new PlayRig();
        Animator stamp = rig.Named("LevelStamp").GetComponent<Animator>()!;

        // Both contacts arrive before any frame runs, so the guard has to take effect within the
        // first call rather than on a later update.
        rig.Player.OnContactStart(rig.Finish);
        rig.Player.OnContactStart(rig.Finish);
        rig.Run.Seconds(0.5f);

        Assert.True(rig.Player.finished);
        // The global level, its lvl twin and the player's own copy must agree, and the saved
        // record must match them. Counting the second contact too would push them past 2 and add
        // another stamp and another vibration of 30.
        Assert.Equal((2, 2, 2), (GlobalScript.level, GlobalScript.lvl, rig.Player.level));
        Assert.Equal(2, rig.ReadRecord()!.level);
        Assert.Equal(new[] { "stamp" }, stamp.FiredTriggers);
        Assert.Equal(new[] { 30 }, rig.Vibration.Requests);
    }

    [Fact]
    public void In_fire_mode_the_finish_still_finishes_and_a_breakable_block_keeps_its_name()
    {
        var rig = new PlayRig();
        GlobalScript.onFire = true;
        GameObject block = rig.BesideBall("cube1", 0.2f);

        // The finish goes first, so the block is then hit with the level already finished and fire
        // still on. Neither may be renamed to "Fire", and the finish must not be destroyed.
        rig.Player.OnContactStart(rig.Finish);
        rig.Player.OnContactStart(block);

        Assert.True(rig.Player.finished);
        Assert.Equal("FinishLine", rig.Finish.Name);
        Assert.False(rig.Finish.IsDestroyed);
        Assert.Equal("cube1", block.Name);
    }

    [Fact]
    public void A_second_fatal_contact_vibrates_sounds_and_saves_again_but_changes_nothing_more()
    {
        var rig = new PlayRig();
        AudioSource deathSound = rig.Player.deathSound!;
        Animator flash = rig.Named("Flash").GetComponent<Animator>()!;

        rig.Die();
        Assert.True(GlobalScript.lost);
        Assert.Equal((3, 4, false), (GlobalScript.lives, GlobalScript.difficulty, GlobalScript.noDeath));
        // Deleting the file means it can exist again only through a new save. Setting difficulty
        // to 6, unlike the 4 left by the first loss, exposes a loss routine that ran twice and
        // wrote the value again.
        File.Delete(rig.PlayerFile);
        GlobalScript.difficulty = 6;

        rig.Die();

        Assert.Equal(new[] { 20, 20 }, rig.Vibration.Requests);
        Assert.Equal(2, deathSound.playCount);
        Assert.True(File.Exists(rig.PlayerFile), "the second fatal contact did not write the record");
        // The loss itself ran once: one advert countdown step, one flash, one count-up.
        Assert.Equal(3, GlobalScript.lives);
        Assert.Equal(6, GlobalScript.difficulty);
        Assert.Equal(new[] { "flash" }, flash.FiredTriggers);
        var counters = new List<CounterScript>();
        // The search covers the whole canvas, so a second counter on any object under it would be
        // found.
        rig.Scene.RootObjects.First(o => o.Name == "Canvas").GetComponentsInChildren(counters);
        Assert.Single(counters);
    }

    [Fact]
    public void After_a_restart_the_next_loss_counts_its_own_score_up_from_zero()
    {
        var rig = new PlayRig();
        GlobalScript.score = 7;
        rig.Die();
        CounterScript first = rig.Named("SBScore").GetComponent<CounterScript>()!;
        // Three seconds are enough for the first count-up to reach 7 and remove its own component.
        rig.Run.Seconds(3);
        Assert.True(first.IsRemoved);
        Assert.Equal("SCORE 7", rig.Named("SBScore").GetComponent<Text>()!.text);

        rig.Restart();
        GlobalScript.score = 3;
        rig.Die();
        Text board = rig.Named("SBScore").GetComponent<Text>()!;
        CounterScript second = rig.Named("SBScore").GetComponent<CounterScript>()!;
        // A different instance shows that the restart brought a fresh counter, not the finished
        // one with its old total.
        Assert.NotSame(first, second);
        var shown = new List<string> { board.text };
        // The board is sampled after each frame and recorded when its text changes, so a skipped
        // or repeated number shows in the list. The limit of 150 frames turns a stuck count-up
        // into a failed assertion instead of an endless loop.
        for (int i = 0; i < 150 && !second.IsRemoved; i++)
        {
            rig.Run.Frame();
            if (board.text != shown[^1])
            {
                shown.Add(board.text);
            }
        }
        Assert.True(second.IsRemoved, "the second count-up never finished");
        Assert.Equal(["SCORE ", "SCORE 1", "SCORE 2", "SCORE 3"], shown);
        Assert.True(rig.Named("RestartButton").ActiveSelf);
    }

    [Fact]
    public void With_sound_off_a_fatal_contact_is_silent_but_still_vibrates()
    {
        var rig = new PlayRig();
        GlobalScript.sound = -1;
        rig.Die();
        Assert.Equal(0, rig.Player.deathSound!.playCount);
        Assert.Equal(new[] { 20 }, rig.Vibration.Requests);
    }
}
