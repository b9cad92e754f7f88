/*
 * Checks how finger drags and the horizontal axis steer the ball sideways. Most tests hang a
 * weightless ball at x = 1 before a camera rig, set the input, run frames and compare the ball's
 * x. A drag counts by its displacement on the board plane, so the first frame of a touch only sets
 * a reference and a later frame moves the ball. Axis input instead moves the target at a speed per
 * second of game time. In both cases the target is held against outside pushes until steering is
 * disabled.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Ball;

[Collection(GlobalStateCollection.Name)]
public class MoveScriptTests
{
    public MoveScriptTests() => GlobalScript.ResetForTests();

    // The ball hangs at x = 1 in front of the camera rig, which starts centred on it.
    private static BallTestKit Hanging() => BallTestKit.Start(new Vector3(1, 4, 0), withCamera: true, tune: BallTestKit.Weightless);

    // The pixel under a point of the board plane, for the camera steering goes through.
    private static Vector2 Pixel(BallTestKit kit, float worldX)
    {
        // Uses the camera as it stands at the call, so take the pixel just before the frame it is
        // meant for; the rig follows the ball and shifts the mapping. The 4 is the height the ball
        // hangs at.
        Vector3 p = kit.Rig!.SteeringCamera.WorldToScreenPoint(new Vector3(worldX, 4, 0));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_still_finger_does_not_move_the_ball()
    {
        BallTestKit kit = Hanging();
        // The finger rests well away from the ball at x = 1; steering that followed the finger's
        // position would pull the ball to 3.3.
        kit.Run.Input.Finger(Pixel(kit, 3.3f));

        kit.Run.Frames(50);

        Assert.Equal(1, kit.BallPosition.X);
    }

    [Fact]
    public void The_ball_moves_exactly_as_far_as_the_finger_on_the_board_plane_at_the_next_step()
    {
        BallTestKit kit = Hanging();
        // This first touch only sets the reference at -2. Going to -1 then adds 1 to the ball's x,
        // giving 2, and going back to -1.25 takes off 0.25, giving 1.75.
        kit.Run.Input.Finger(Pixel(kit, -2));
        kit.Run.Frame();
        Assert.Equal(1, kit.BallPosition.X);

        kit.Run.Input.Finger(Pixel(kit, -1));
        kit.Run.Frame();
        Assert.Equal(2, kit.BallPosition.X, 4);

        kit.Run.Input.Finger(Pixel(kit, -1.25f));
        kit.Run.Frame();
        Assert.Equal(1.75f, kit.BallPosition.X, 4);
    }

    [Fact]
    public void A_held_finger_after_a_drag_keeps_the_ball_still_while_the_camera_catches_up()
    {
        BallTestKit kit = Hanging();
        kit.Run.Input.Finger(Pixel(kit, 0));
        kit.Run.Frame();
        kit.Run.Input.Finger(Pixel(kit, 2));
        kit.Run.Frame();
        Assert.Equal(3, kit.BallPosition.X, 4);

        // The pixel stays fixed while the rig travels from 1 to 3, so the board point under the
        // finger shifts; counting that shift as a drag would push the ball on and on.
        kit.Run.Frames(200);

        Assert.Equal(3, kit.BallPosition.X, 4);
        Assert.Equal(3, kit.Rig!.Rig.Transform.Position.X, 3);
    }

    [Fact]
    public void A_second_finger_stops_steering_and_lifting_it_does_not_make_the_ball_jump()
    {
        BallTestKit kit = Hanging();
        InputFrame input = kit.Run.Input;
        input.Finger(Pixel(kit, 0));
        kit.Run.Frame();
        input.Finger(Pixel(kit, 1));
        kit.Run.Frame();
        Assert.Equal(2, kit.BallPosition.X, 4);

        // The old touch is cleared first so that exactly two remain. Both differ from the last
        // single touch at 1, yet neither may move the ball.
        input.ClearTouches();
        input.AddTouch(0, Pixel(kit, 2));
        input.AddTouch(1, Pixel(kit, -3));
        kit.Run.Frames(3);
        Assert.Equal(2, kit.BallPosition.X, 4);

        // Back to one finger, somewhere else: it only takes a new reference point.
        input.Finger(Pixel(kit, 4));
        kit.Run.Frame();
        Assert.Equal(2, kit.BallPosition.X, 4);
        // Measured from the new reference at 4, this is a drag of 0.5, so 2 becomes 2.5. Keeping
        // the reference from before the second finger would have made the ball leap a frame
        // earlier.
        input.Finger(Pixel(kit, 4.5f));
        kit.Run.Frame();
        Assert.Equal(2.5f, kit.BallPosition.X, 4);
    }

    [Fact]
    public void A_lifted_finger_leaves_the_ball_held_at_its_target_even_when_knocked()
    {
        BallTestKit kit = Hanging();
        kit.Run.Input.Finger(Pixel(kit, 0));
        kit.Run.Frame();
        kit.Run.Input.Finger(Pixel(kit, -1));
        kit.Run.Frame();
        kit.Run.Input.NoFinger();
        kit.Run.Frame();
        Assert.Equal(0, kit.BallPosition.X, 4);

        Transform ball = kit.Ball.Ball.Transform;
        // Moves the ball behind steering's back. The next step puts it back to the target 1 - 1 =
        // 0, so the target is applied even without input.
        ball.Position = new Vector3(5, ball.Position.Y, 0);
        kit.Run.Frame();
        Assert.Equal(0, kit.BallPosition.X, 4);
    }

    [Fact]
    public void Switched_off_steering_no_longer_holds_the_ball()
    {
        BallTestKit kit = Hanging();
        // Lets steering take its target at x = 1 before it is disabled; otherwise there would be
        // no hold to lose.
        kit.Run.Frame();
        kit.Ball.Steering.enabled = false;

        Transform ball = kit.Ball.Ball.Transform;
        ball.Position = new Vector3(5, ball.Position.Y, 0);
        kit.Run.Input.Finger(Pixel(kit, 0));
        kit.Run.Frame();
        kit.Run.Input.Finger(Pixel(kit, 2));
        kit.Run.Frame();

        Assert.Equal(5, kit.BallPosition.X);
    }

    [Fact]
    public void Steering_starts_from_where_the_ball_is_when_it_first_runs()
    {
        // A start away from both 0 and 1 shows that the first target is read from the ball; a
        // fixed default would drag it sideways.
        var kit = BallTestKit.Start(new Vector3(-2.5f, 4, 0), withCamera: true, tune: BallTestKit.Weightless);

        kit.Run.Frames(5);

        Assert.Equal(-2.5f, kit.BallPosition.X);
    }
}

[Collection(GlobalStateCollection.Name)]
public class KeySteeringTests
{
    public KeySteeringTests() => GlobalScript.ResetForTests();

    private static BallTestKit Hanging() => BallTestKit.Start(new Vector3(1, 4, 0), withCamera: true, tune: BallTestKit.Weightless);

    /// <summary>
    /// At the default speed 30 steps of 0.02 s move 16, about 26.67 a second. A speed of 10 over 50
    /// steps, one second, moves 10. An axis of 7 counts as 1, giving 8 in 15 steps, and NaN counts
    /// as no input.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 30, 16f)]
    [InlineData(-1f, 0f, 15, -8f)]
    [InlineData(0.5f, 0f, 30, 8f)]
    [InlineData(0f, 0f, 30, 0f)]
    [InlineData(1f, 10f, 50, 10f)]
    [InlineData(7f, 0f, 15, 8f)]
    [InlineData(float.NaN, 0f, 30, 0f)]
    public void A_held_key_or_the_stick_moves_the_target_at_the_set_speed(float axis, float speed, int steps, float moved)
    {
        // A speed of 0 in a row means the default setting stays in force.
        if (speed > 0)
        {
            GameSettings.steerSpeed = speed;
        }
        BallTestKit kit = Hanging();
        // One frame without input lets steering pick up the ball's position, so x0 is a settled
        // starting point.
        kit.Run.Frame();
        float x0 = kit.BallPosition.X;
        kit.Run.Input.Horizontal = axis;

        kit.Run.Frames(steps);

        Assert.Equal(moved, kit.BallPosition.X - x0, 3);
    }

    [Fact]
    public void Keys_and_the_finger_add_up_in_the_same_step()
    {
        BallTestKit kit = Hanging();
        Camera cam = kit.Rig!.SteeringCamera;
        Vector2 Pixel(float x)
        {
            Vector3 p = cam.WorldToScreenPoint(new Vector3(x, 4, 0));
            return new Vector2(p.X, p.Y);
        }
        kit.Run.Input.Finger(Pixel(0));
        kit.Run.Frame();
        float x0 = kit.BallPosition.X;

        kit.Run.Input.Finger(Pixel(1));
        kit.Run.Input.Horizontal = 1;
        kit.Run.Frame();

        // A drag of 1 plus one step of key movement, about 26.67 * 0.02 = 0.533; if either input
        // replaced the other, one of the terms would be missing.
        Assert.Equal(1 + GameSettings.DefaultSteerSpeed * 0.02f, kit.BallPosition.X - x0, 3);
    }

    [Fact]
    public void The_speed_holds_per_second_of_game_time_at_any_frame_rate()
    {
        BallTestKit kit = Hanging();
        kit.Run.FrameTime = 1 / 60f;
        kit.Run.Frame();
        float x0 = kit.BallPosition.X;
        kit.Run.Input.Horizontal = 1;

        // 36 frames of 1/60 s make 0.6 s, or 30 steps. Frames and steps do not line up, so the run
        // may be one step of 0.533 off, which the 0.54 allows for.
        kit.Run.Frames(36);

        // Steps come every 0.02 s, so a 0.6 s run lands within one step of the full width.
        Assert.InRange(kit.BallPosition.X - x0, 16 - 0.54f, 16 + 0.54f);
    }

    [Fact]
    public void Steering_by_key_leaves_the_hops_as_they_are()
    {
        float[] Heights(float axis)
        {
            // The block is 300 wide because 100 frames of steering cover about 53 units and the
            // ball must not run off its end.
            var kit = BallTestKit.Start(new Vector3(0, 0, 0), s => BallTestKit.Block(s, new Vector3(0, -2, 0), new Vector3(300, 1, 2)));
            kit.Run.Input.Horizontal = axis;
            var ys = new float[100];
            for (int i = 0; i < ys.Length; i++)
            {
                kit.Run.Frame();
                ys[i] = kit.BallPosition.Y;
            }
            Assert.Equal(0, kit.BallPosition.Z, 3);
            // Some height must rise over the one before, which proves a hop; two plain falls would
            // also compare equal.
            Assert.Contains(ys.Zip(ys.Skip(1)), p => p.Second > p.First);
            return ys;
        }

        Assert.Equal(Heights(0), Heights(1));
    }

    [Fact]
    public void Keys_move_nothing_once_steering_is_switched_off()
    {
        BallTestKit kit = Hanging();
        kit.Run.Frame();
        kit.Ball.Steering.enabled = false;
        kit.Run.Input.Horizontal = 1;

        kit.Run.Frames(20);

        Assert.Equal(1, kit.BallPosition.X);
    }
}
