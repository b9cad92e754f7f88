/*
 * Covers what a new profile sees: the hint that holds the ball until the first input, the tip
 * after the first loss, the best-score label, and restarting from the keyboard. The tests set
 * static GameSettings before building a PlayRig, because the scene reads them while it is built,
 * then inject keys or touches through the runner's input and step frames. The hint and the tip are
 * each used up once, and several tests restart the scene to show that they stay gone.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Play;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class FirstRunTests
{
    public FirstRunTests() => GlobalScript.ResetForTests();

    public enum Start
    {
        Key,
        Finger,
    }

    [Fact]
    public void The_hints_name_the_keys_the_player_bound()
    {
        // Both settings must be in place before the scenes are built, and the bound keys are
        // quoted as written, "J L". The finally block puts the static settings back even when an
        // assertion fails, so they can't leak into the next test.
        GameSettings.FirstRunHint = true;
        GameSettings.SteerKeys = "J L";
        try
        {
            Assert.Equal("hold and drag, or use J L", new PlayRig().Named("FirstRunHint").GetComponent<Text>()!.text);
            // PlayRig builds the ordinary game scene, so the endless scene, which has its own
            // start hint, gets a separate engine with a scratch folder.
            var engine = new GameEngine(new EngineSettings { Seed = 1, Services = EngineServices.Headless(ScratchFolders.Make("plummet-hint-")) });
            PlummetGame.Install(engine);
            engine.LoadScene(SceneIndex.Endless);
            GameObject canvas = engine.Scene.RootObjects.First(o => o.Name == "Canvas");
            Assert.Equal("DRAG, OR USE J L", canvas.Transform.Children.First(c => c.GameObject.Name == "StartHint").GameObject.GetComponent<Text>()!.text);
        }
        finally
        {
            GameSettings.ResetForTests();
        }
    }

    [Theory]
    [InlineData(Start.Key)]
    [InlineData(Start.Finger)]
    public void On_a_fresh_profile_the_ball_waits_under_the_hint_until_the_player_first_steers(Start how)
    {
        GameSettings.FirstRunHint = true;
        var rig = new PlayRig();
        GameObject hint = rig.Named("FirstRunHint");
        Assert.Equal("hold and drag, or use ← →", hint.GetComponent<Text>()!.text);
        float y = rig.Ball.Transform.Position.Y;

        rig.Run.Frames(100);
        // Compared without a tolerance: while waiting, the ball may not move at all, not even by
        // one frame of gravity.
        Assert.Equal(y, rig.Ball.Transform.Position.Y);
        Assert.True(hint.ActiveInHierarchy);
        // Round while it waits, not squashed as at the top of a hop.
        Assert.Equal(Vector3.One, rig.Named("Sphere").Transform.LocalScale);

        if (how == Start.Key)
        {
            // Either kind of input is enough to start the run. The key is released after one
            // frame, while the finger stays down for the frames that follow.
            rig.Run.Input.Horizontal = 1;
        }
        else
        {
            rig.Run.Input.Finger(new Vector2(540, 1200));
        }
        rig.Run.Frame();
        rig.Run.Input.Horizontal = 0;
        rig.Run.Frames(10);

        Assert.False(hint.ActiveInHierarchy);
        Assert.True(rig.Ball.Transform.Position.Y < y - 0.1f);
        // The setting is cleared by the first input, and that is what lets the restarted scene
        // below begin without the hint.
        Assert.False(GameSettings.FirstRunHint);

        // A restart in the same session starts at once.
        rig.Die();
        rig.Restart();
        Assert.False(rig.Named("FirstRunHint").ActiveInHierarchy);
    }

    /// <summary>
    /// The hold lengths range from a short tap to 40 frames, because the starting press must be
    /// ignored for as long as it lasts, not just in its first frame.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(1, 12)]
    [InlineData(-1, 40)]
    public void The_key_that_starts_the_run_only_starts_it_and_the_next_press_steers(float axis, int heldFrames)
    {
        GameSettings.FirstRunHint = true;
        var rig = new PlayRig();
        rig.Run.Frames(20);
        float x = rig.Ball.Transform.Position.X;

        rig.Run.Input.Horizontal = axis;
        rig.Run.Frames(heldFrames);
        rig.Run.Input.Horizontal = 0;
        rig.Run.Frames(5);
        Assert.False(rig.Named("FirstRunHint").ActiveInHierarchy);
        // Exact equality, since the starting press may not shift the ball sideways at all, even
        // after its release.
        Assert.Equal(x, rig.Ball.Transform.Position.X);

        rig.Run.Input.Horizontal = axis;
        rig.Run.Frames(3);
        rig.Run.Input.Horizontal = 0;
        rig.Run.Frames(10);
        // Once the first key has been let go, a press of three frames moves the ball one whole
        // unit: to x + 1 for axis 1, to x - 1 for axis -1. The extra frames let the move finish.
        Assert.Equal(x + axis, rig.Ball.Transform.Position.X, 3);
    }

    [Fact]
    public void A_drag_that_starts_the_run_steers_from_where_the_finger_went_down()
    {
        GameSettings.FirstRunHint = true;
        var rig = new PlayRig();
        rig.Run.Frames(20);
        float x = rig.Ball.Transform.Position.X;
        Camera steering = rig.Ball.GetComponent<moveScript>()!.cam!;
        // World units per screen pixel, taken as the difference between pixels 0 and 1 at the
        // board's depth. Measuring it through the steering camera keeps the expected distance
        // right for any view size.
        float perPixel = steering.ScreenToWorldPoint(new Vector3(1, 0, Board.CameraDepth)).X - steering.ScreenToWorldPoint(new Vector3(0, 0, Board.CameraDepth)).X;

        // The first three frames start the run with the finger at 540, which becomes the
        // reference. The move to 640 is then a drag of 100 pixels and must carry the ball by
        // exactly that much, with no jump towards the finger.
        rig.Run.Input.Finger(new Vector2(540, 1200));
        rig.Run.Frames(3);
        rig.Run.Input.Finger(new Vector2(640, 1200));
        rig.Run.Frames(2);

        Assert.Equal(x + (100 * perPixel), rig.Ball.Transform.Position.X, 3);
    }

    /// <summary>
    /// Each case removes one of the two conditions for waiting: a saved record with the hint
    /// allowed, or an empty folder with the hint off. Either alone must let the ball fall at once.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_profile_with_a_record_or_a_host_without_the_hint_starts_at_once(bool recordExists, bool hintAllowed)
    {
        string folder = ScratchFolders.Make("plummet-first-");
        Directory.CreateDirectory(folder);
        if (recordExists)
        {
            PlayRig.WriteRecord(folder, level: 1);
        }
        GameSettings.FirstRunHint = hintAllowed;
        var rig = new PlayRig(folder: folder);
        float y = rig.Ball.Transform.Position.Y;

        rig.Run.Frames(10);

        Assert.False(rig.Named("FirstRunHint").ActiveInHierarchy);
        Assert.True(rig.Ball.Transform.Position.Y < y - 0.1f);
    }

    /// <summary>
    /// With the tip offered, the first loss shows it and uses the soft flash; without it, the loss
    /// has no tip and the full flash. After a restart both cases must behave like the second one.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_profiles_first_loss_says_what_ended_the_run_and_no_later_one_does(bool offered)
    {
        GameSettings.DeadlyTip = offered;
        var rig = new PlayRig();
        rig.Run.Frames(5);
        // Not even hidden: a run without the tip has the scene it always had.
        Assert.Null(Tip(rig));

        Animator flash = rig.Named("Flash").GetComponent<Animator>()!;
        rig.Die();
        rig.Run.Frame();
        Text? tip = Tip(rig);
        Assert.Equal(offered, tip != null);
        // The first loss of a profile only glimmers: nobody could have turned flashes off yet.
        Assert.Contains(offered ? PlayerScript.SoftFlash : "flash", flash.FiredTriggers);
        Assert.DoesNotContain(offered ? "flash" : PlayerScript.SoftFlash, flash.FiredTriggers);
        // The loss clears the setting, so the tip can't return in the next scene.
        Assert.False(GameSettings.DeadlyTip);
        if (tip != null)
        {
            Assert.Equal(DeadlyTip.Line, tip.text);
            // Between the score board and the buttons, clear of both.
            (float _, float top, float _, float height) = tip.ScreenRect;
            (float _, float buttonTop, float _, float _) = rig.Named("RestartButton").GetComponent<Image>()!.ScreenRect;
            // Screen positions grow downwards, so top plus height is the tip's lower edge, and it
            // must not pass the top of the button.
            Assert.True(top + height <= buttonTop, $"{top + height} > {buttonTop}");
        }

        rig.Restart();
        rig.Die();
        rig.Run.Frame();
        Assert.Null(Tip(rig));
        Assert.Contains("flash", rig.Named("Flash").GetComponent<Animator>()!.FiredTriggers);
    }

    /// <summary>
    /// Looks among the canvas's direct children without asking whether they are active, so null
    /// means that no tip object exists there, not that one is hidden.
    /// </summary>
    private static Text? Tip(PlayRig rig) =>
        rig.Named("Canvas").Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.Name == "DeadlyTip")?.GetComponent<Text>();

    [Fact]
    public void The_best_score_carries_its_label_and_both_go_on_a_loss()
    {
        var rig = new PlayRig();
        GameObject label = rig.Named("BestLabel");
        Assert.Equal("BEST", label.GetComponent<Text>()!.text);
        // As a child of the best score, the label becomes inactive in the hierarchy when its
        // parent is switched off, with no code of its own.
        Assert.Same(rig.Named("HighScoreTxt").Transform, label.Transform.Parent);
        Assert.True(label.ActiveInHierarchy);
        // Clear of the live score above the best score.
        (float _, float labelTop, float _, float _) = label.GetComponent<Text>()!.ScreenRect;
        (float _, float scoreTop, float _, float scoreHeight) = rig.Named("ScoreTxt").GetComponent<Text>()!.ScreenRect;
        Assert.True(labelTop > scoreTop + scoreHeight);

        rig.Die();
        rig.Run.Frame();

        Assert.False(label.ActiveInHierarchy);
    }
}

/// <summary>
/// Checks that the game-over screen can be used from the keyboard: once the restart button appears
/// it receives the focus, and Enter presses it.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class GameOverKeyTests
{
    public GameOverKeyTests() => GlobalScript.ResetForTests();

    [Fact]
    public void After_a_loss_the_restart_button_takes_the_focus_and_enter_restarts()
    {
        var rig = new PlayRig();
        rig.Die();
        Button restart = rig.Named("RestartButton").GetComponent<Button>()!;
        // The button appears some time after the loss, so the test waits up to 600 frames for it,
        // then runs one more so that the focus can settle.
        Assert.True(rig.Run.Until(() => restart.isActiveAndEnabled, 600));
        rig.Run.Frame();
        Assert.Same(restart, rig.Scene.FocusedButton);

        // Comparing with the count just before Enter excludes the scene loads the rig made
        // earlier.
        int loads = rig.LoadCount;
        rig.Run.Input.SetKey(Key.Enter, true);
        rig.Run.Frame();

        Assert.Equal(loads + 1, rig.LoadCount);
    }
}
