/*
 * Checks the assembled game scene as a whole: that it runs without logged errors, that objects
 * found by name or tag carry the expected components, and that a new level reuses what it should.
 * Each test builds a PlayRig and mostly inspects the scene as loaded, so a missing reference shows
 * up here rather than as a failure in play.
 */
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Play;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class GameSceneTests
{
    public GameSceneTests() => GlobalScript.ResetForTests();

    [Fact]
    public void The_game_scene_builds_and_plays_600_frames_with_a_steering_finger_without_a_fault()
    {
        var rig = new PlayRig(seed: 9);
        // The condition never holds, so the rig plays the full 600 frames.
        rig.PlayUntil(() => false, 600);
        Assert.DoesNotContain(rig.Engine.Log.Recent, l => l.Level == LogLevel.Error);
        Assert.Equal(SceneIndex.Game, rig.Scene.BuildIndex);
    }

    [Fact]
    public void Every_level_brings_a_debris_pool_and_shares_one_finish_line_mesh()
    {
        // Finds the finish line's chequered mesh among its children, passing over those without a
        // renderer.
        static Mesh FinishMesh(PlayRig r) =>
            r.Finish.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()).First(m => m?.mesh.Name == "chequer")!.mesh;

        var rig = new PlayRig();
        Mesh first = FinishMesh(rig);
        Assert.NotNull(rig.Scene.FindWithTag(DebrisPool.PoolTag)?.GetComponent<DebrisPool>());
        rig.FinishLevel();

        // Same compares references, so an equal mesh built anew for the next level would fail; the
        // level change must reuse the first one.
        Assert.Same(first, FinishMesh(rig));
        Assert.Equal(0, rig.Scene.FindWithTag(DebrisPool.PoolTag)!.GetComponent<DebrisPool>()!.Flying);
    }

    [Fact]
    public void The_scene_wires_the_ball_the_level_and_the_screen_together()
    {
        var rig = new PlayRig();
        GameObject ball = rig.Ball;
        Assert.Equal("Player", ball.Tag);
        Assert.Equal(DebrisTemplates.DebrisGroup, ball.GetComponent<RigidBody>()!.collisionGroup);
        Assert.False(ball.GetComponent<vibrateExplode>()!.enabled);
        Assert.NotNull(rig.Level.GetComponent<Level>());
        Assert.Equal("Finish", rig.Finish.Tag);
        Assert.NotNull(rig.Finish.GetComponent<restartLvl>());
        // The finish sits below the last row, and is wide enough to catch the ball anywhere.
        Assert.Equal(-2 * GlobalScript.totalLength - 2, rig.Finish.Transform.Position.Y);
        Assert.True(rig.Finish.Transform.LossyScale.X >= 1000);
        Assert.Single(rig.Finish.Transform.Children);
        // The child is there for its looks; having no collider, it can't produce contacts of its
        // own.
        Assert.Null(rig.Finish.Transform.Children[0].GameObject.GetComponent<Collider>());

        // The wall rides with the camera, behind the board.
        Assert.Same(rig.Named("Camera").Transform, rig.Named("Wall").Transform.Parent);
        Assert.True(rig.Named("Wall").Transform.Position.Z < -1);

        PlayerScript p = rig.Player;
        Assert.NotNull(p.camAnimator);
        Assert.NotNull(p.flashAnimator);
        Assert.NotNull(p.scoreBoardAnimator);
        Assert.NotNull(p.gameOverTxtAnimator);
        Assert.NotNull(p.stampAnimator);
        Assert.NotNull(p.levelScript);
        Assert.NotNull(p.progressBarScript);
        Assert.False(p.restartButton!.ActiveSelf);
        Assert.False(p.shareButton!.ActiveSelf);
        Assert.False(p.rateBoard!.ActiveSelf);
        Assert.Contains("cache interstitial", rig.Ads.Requests);

        // Every button answers a click with the component on its own object.
        Button sound = rig.Named("SoundButton").GetComponent<Button>()!;
        // The click takes effect at once, so the setting and the icon are checked without running
        // a frame.
        sound.Click();
        Assert.Equal(-1, GlobalScript.sound);
        Assert.Equal("sound_off", rig.Named("SoundButton").GetComponent<Image>()!.sprite);
    }
}
