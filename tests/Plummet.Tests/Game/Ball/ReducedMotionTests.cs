/*
 * Plays contacts, a shaking camera, squash steps and whole headless games under
 * GameSettings.ReducedMotion, and checks that the setting quiets what is seen without changing the
 * outcome of a game. The setting and the flags on GlobalScript are static, so the class belongs to
 * the global-state collection, and its constructor resets GlobalScript before each test.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game.Play;
using Xunit;

namespace Plummet.Tests.Game.Ball;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class ReducedMotionTests
{
    public ReducedMotionTests() => GlobalScript.ResetForTests();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_a_loss_and_a_fire_smash_neither_shake_the_camera_nor_flash_the_screen(bool reduced)
    {
        GameSettings.ReducedMotion = reduced;
        var rig = new PlayRig();
        Animator cam = rig.Named("Main Camera").GetComponent<Animator>()!;
        Image flash = rig.Named("Flash").GetComponent<Image>()!;

        GlobalScript.onFire = true;
        rig.Player.OnContactStart(rig.BesideBall("cube1", 0.2f));
        GlobalScript.onFire = false;
        rig.Player.OnContactStart(rig.BesideBall("cube3", 0.2f));
        Assert.True(GlobalScript.lost);

        // The flash fades in and out, so its highest alpha over the 30 frames is kept. The camera
        // is stricter: without reduced motion, each frame must find a current state or a fired
        // trigger.
        float brightest = 0;
        for (int i = 0; i < 30; i++)
        {
            rig.Run.Frame();
            brightest = MathF.Max(brightest, flash.color.a);
            Assert.Equal(!reduced, cam.currentState != null || cam.FiredTriggers.Count > 0);
        }
        Assert.Equal(!reduced, brightest > 0.1f);
    }

    [Fact]
    public void With_reduced_motion_the_shake_component_does_not_shake()
    {
        GameSettings.ReducedMotion = true;
        var kit = BallTestKit.Start(new Vector3(0, 5, 0), withCamera: true, tune: BallTestKit.Weightless);
        kit.Rig!.Shake.shaking = true;

        kit.Run.Frames(20);

        Assert.Null(kit.Rig.Animator.currentState);
        Assert.Equal(Vector3.Zero, kit.Rig.CameraObject.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false, 0.75f, 1.11f)]
    [InlineData(true, 0.9f, 1.044f)]
    public void Reduced_motion_keeps_the_squash_gentler(bool reduced, float flattest, float tallest)
    {
        GameSettings.ReducedMotion = reduced;
        var sphere = new GameObject("sphere").Transform;
        float low = float.MaxValue, high = float.MinValue;
        // From the fall cap up to the kick of a landing.
        for (float vy = -12; vy <= 9; vy += 0.25f)
        {
            SquashStretch.Step(sphere, vy, 1);
            low = MathF.Min(low, sphere.LocalScale.Y);
            high = MathF.Max(high, sphere.LocalScale.Y);
        }
        // Both limits shrink to four tenths: a squash of 0.25 becomes 0.1 (0.75 to 0.9) and a
        // stretch of 0.11 becomes 0.044 (1.11 to 1.044). Two decimals are compared.
        Assert.Equal(flattest, low, 2);
        Assert.Equal(tallest, high, 2);
    }

    [Fact]
    public void Reduced_motion_plays_the_same_game()
    {
        var options = new HeadlessOptions { Seed = 3, Levels = 3 };
        // This run must come before the setting is raised, or both outcomes would be of reduced
        // games.
        HeadlessOutcome normal = HeadlessGame.Run(options);
        GameSettings.ReducedMotion = true;
        HeadlessOutcome reduced = HeadlessGame.Run(options);

        Assert.Equal(normal, reduced);
    }
}
