/*
 * Tests how the camera rig follows the ball: easing towards a rest height of 2.25 above the
 * landing level while the ball hops, and keeping a fixed offset to it during a fall. Tests start a
 * kit with a camera, place the ball or rig by hand where needed, run frames and read positions
 * back. The landing level and the falling flag live on the jumping script, which the camera and
 * ball share. The last test covers shakes, which move the camera object inside the rig and not the
 * rig itself.
 */
using System.Numerics;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Ball;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class CameraScriptTests
{
    public CameraScriptTests() => GlobalScript.ResetForTests();

    /// <summary>
    /// Reads the rig, not the camera object below it, so a shake offset never shows up in these
    /// heights.
    /// </summary>
    private static Vector3 CameraAt(BallTestKit kit) => kit.Rig!.Rig.Transform.Position;

    private static void PutBall(BallTestKit kit, Vector3 at) => kit.Ball.Ball.Transform.Position = at;

    [Fact]
    public void The_camera_seeds_the_landing_level_with_the_balls_start_height()
    {
        // No block is ever touched here, so the 6.5 in ground can only come from the start height.
        var kit = BallTestKit.Start(new Vector3(0, 6.5f, 0), withCamera: true, tune: BallTestKit.Weightless);

        Assert.Equal(6.5f, kit.Jumping.ground);
        Assert.Same(kit.Rig!.Rig, kit.Jumping.Camera);
    }

    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(1.01f, true)]
    public void The_ball_counts_as_falling_only_more_than_one_unit_below_its_landing_level(float drop, bool falling)
    {
        // The landing level is 5, so the two drops put the ball at 4.01 and 3.99, just either side
        // of the limit at 4.
        var kit = BallTestKit.Start(new Vector3(0, 5, 0), withCamera: true, tune: BallTestKit.Weightless);
        kit.Run.Frame();
        float cameraY = CameraAt(kit).Y;

        PutBall(kit, new Vector3(0, 5 - drop, 0));
        kit.Run.Frame();

        Assert.Equal(falling, kit.Jumping.falling);
        if (falling)
        {
            // Glued at the offset it had when the fall was seen.
            Assert.Equal(cameraY - (5 - drop), CameraAt(kit).Y - kit.BallPosition.Y, 4);
        }
    }

    [Fact]
    public void A_long_frame_lands_the_camera_on_its_target_and_a_short_one_eases_a_share()
    {
        var kit = BallTestKit.Start(new Vector3(0, 5, 0), withCamera: true, tune: BallTestKit.Weightless);
        // Rest 2.25 above the landing level, so from 4 above the ball it has 1.75 to go, and 2 in x.
        kit.Rig!.Rig.Transform.Position = new Vector3(-2, 9, 9);
        kit.Ball.Steering.enabled = false;

        kit.Run.Frame();
        Vector3 eased = CameraAt(kit);
        // One default frame covers 6% of the way: x goes from -2 to -1.88 and y from 9 to 8.895.
        Assert.Equal(-2 + 2 * 0.06f, eased.X, 4);
        Assert.Equal(9 - 1.75f * 0.06f, eased.Y, 4);

        // A default frame is 0.02 s, so the same rate over 0.5 s would give a share of 1.5.
        // Landing on the target needs the share to stop at 1; otherwise x would overshoot to 0.94.
        kit.Run.FrameTime = 0.5f;
        kit.Run.Frame();
        Vector3 landed = CameraAt(kit);
        Assert.Equal(0, landed.X, 5);
        Assert.Equal(5 + 2.25f, landed.Y, 5);
        Assert.Equal(9, landed.Z);
    }

    [Fact]
    public void While_hopping_the_camera_rests_above_the_landing_level_and_ignores_the_hops()
    {
        var kit = BallTestKit.Start(new Vector3(0, 2, 0),
            s => BallTestKit.Block(s, new Vector3(0, -0.5f, 0), Vector3.One),
            withCamera: true);

        // Four seconds give the easing time to settle, so the heights sampled afterwards should be
        // constant.
        kit.Run.Seconds(4);
        var heights = new List<float>();
        // With a take-off speed of 9 and gravity of 25 a hop lasts about 0.72 s, so 60 frames (1.2
        // s) span more than one whole hop.
        for (int i = 0; i < 60; i++)
        {
            kit.Run.Frame();
            heights.Add(CameraAt(kit).Y);
        }

        Assert.Equal(0.25f, kit.Jumping.ground, 4);
        Assert.All(heights, y => Assert.Equal(0.25f + 2.25f, y, 3));
        Assert.False(kit.Jumping.falling);
    }

    [Fact]
    public void While_falling_the_camera_height_is_the_balls_plus_the_offset_taken_when_the_fall_began()
    {
        var kit = BallTestKit.Start(new Vector3(0, 20, 0), withCamera: true);
        // Three above the ball is 0.75 over the rest height of 22.25, so the camera is still
        // easing down when the fall is noticed and the offset is not a round number.
        kit.Rig!.Rig.Transform.Position = new Vector3(0, 23, 9);

        Assert.True(kit.Run.Until(() => kit.Jumping.falling, 200));
        float offset = CameraAt(kit).Y - kit.BallPosition.Y;
        Assert.InRange(offset, 2.25f, 4.1f);

        for (int i = 0; i < 100; i++)
        {
            kit.Run.Frame();
            Assert.Equal(offset, CameraAt(kit).Y - kit.BallPosition.Y, 4);
        }
        // Confirms the ball really travelled far, so the constant offset was not measured on a
        // ball at rest.
        Assert.True(kit.BallPosition.Y < 5);
    }

    [Fact]
    public void Shaking_requests_the_camera_shake_every_frame_and_triggers_play_their_own_shakes()
    {
        var kit = BallTestKit.Start(new Vector3(0, 5, 0), withCamera: true, tune: BallTestKit.Weightless);
        CameraRigObjects rig = kit.Rig!;
        kit.Run.Frames(3);
        Assert.Null(rig.Animator.currentState);

        rig.Shake.shaking = true;
        var offsets = new List<Vector3>();
        int shakingFrames = 0;
        for (int i = 0; i < 30; i++)
        {
            kit.Run.Frame();
            shakingFrames += rig.Animator.currentState == "camShake" ? 1 : 0;
            offsets.Add(rig.CameraObject.Transform.LocalPosition);
        }
        // The shake is short; asked again every frame, it starts over as soon as it ends.
        Assert.InRange(shakingFrames, 27, 30);
        // Movement after the first 20 frames shows the shake being replayed, as a single one is
        // over within 20 frames.
        Assert.Contains(offsets.Skip(20), o => o != Vector3.Zero);
        Assert.True(offsets.Distinct().Count() > 5, "the shake never moved the view");

        rig.Shake.shaking = false;
        kit.Run.Frames(20);
        Assert.Null(rig.Animator.currentState);
        Assert.Equal(Vector3.Zero, rig.CameraObject.Transform.LocalPosition);

        foreach (string trigger in BallBuilder.ShakeStates)
        {
            rig.Animator.SetTrigger(trigger);
            // The trigger takes effect at once, without a frame in between, and the state carries
            // the trigger's name.
            Assert.Equal(trigger, rig.Animator.currentState);
            kit.Run.Frames(20);
            Assert.Equal(Vector3.Zero, rig.CameraObject.Transform.LocalPosition);
        }
    }
}
