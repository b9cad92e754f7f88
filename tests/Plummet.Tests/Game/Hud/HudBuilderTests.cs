/*
 * Checks that the HUD's animations end in the right pose, by firing a trigger or scoring a step
 * and letting enough frames pass. The score board and its new-best stamp are driven directly
 * through their animators, while the live score's pulse is set off by moving the ball below the
 * first line.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Hud;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class HudBuilderTests
{
    public HudBuilderTests() => GlobalScript.ResetForTests();

    [Fact]
    public void The_score_board_waits_off_screen_and_slides_in_on_a_loss()
    {
        HudRig rig = HudRig.Start();
        rig.Run.Frame();
        (float _, float top, float _, float height) = rig.Hud.ScoreBoard.GetComponentInChildren<Image>()!.ScreenRect;
        // Screen y grows downwards, so a negative bottom edge means the whole board is above the
        // screen.
        Assert.True(top + height < 0, "the hidden board shows on screen");
        rig.Hud.ScoreBoardAnimator.SetTrigger("showScoreBoard");
        rig.Run.Seconds(0.7f);
        Assert.Equal(HudBuilder.ScoreBoardShown, rig.Hud.ScoreBoard.Transform.LocalPosition);
        // The new-best stamp is found by its tag and has no size until it drops in.
        Assert.Same(rig.Hud.NewBestStamp, rig.Engine.Scene.FindWithTag("HighScore"));
        Assert.Equal(Vector3.Zero, rig.Hud.NewBestStamp.Transform.LocalScale);
        rig.Hud.NewBestStampAnimator.SetTrigger("stamp");
        rig.Run.Seconds(0.3f);
        Assert.Equal(Vector3.One, rig.Hud.NewBestStamp.Transform.LocalScale);
    }

    [Fact]
    public void The_live_score_pulses_and_settles_back()
    {
        HudRig rig = HudRig.Start();
        rig.Run.Frame();
        rig.MoveBall(-0.5f);
        // Few enough frames to catch the pulse while the text is still enlarged; 0.3 s later it
        // must be back at exactly one.
        rig.Run.Frames(3);
        Assert.True(rig.Hud.ScoreText.Transform.LocalScale.X > 1.05f);
        rig.Run.Seconds(0.3f);
        Assert.Equal(Vector3.One, rig.Hud.ScoreText.Transform.LocalScale);
    }
}
