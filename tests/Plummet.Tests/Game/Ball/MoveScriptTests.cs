/*
 * Tests sideways steering of a weightless ball, by finger in the first class and by keys or stick
 * in the second. Tests set the input for the coming frame, run frames and compare the ball's x. A
 * finger moves the ball by the distance it travelled on the board plane, so a first touch only
 * sets a reference point. A key moves it at a set speed after a short ramp, and on release the
 * ball glides to a whole-number slot. While enabled, steering holds the ball at its own target x.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Ball;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class MoveScriptTests
{
    public MoveScriptTests() => GlobalScript.ResetForTests();

    // The ball hangs at x = 1 in front of the camera rig, which starts centred on it.
    private static BallTestKit Hanging() => BallTestKit.Start(new Vector3(1, 4, 0), withCamera: true, tune: BallTestKit.Weightless);

    // The pixel under a point of the board plane, for the camera steering goes through.
    private static Vector2 Pixel(BallTestKit kit, float worldX)
    {
        // Uses the ball's height and the board plane z = 0, so converting the pixel back at that
        // depth gives worldX again.
        Vector3 p = kit.Rig!.SteeringCamera.WorldToScreenPoint(new Vector3(worldX, 4, 0));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_still_finger_does_not_move_the_ball()
    {
        BallTestKit kit = Hanging();
        // The finger is 2.3 to the right of the ball; where it rests must not matter, only how far
        // it moves.
        kit.Run.Input.Finger(Pixel(kit, 3.3f));

        kit.Run.Frames(50);

        Assert.Equal(1, kit.BallPosition.X);
    }

    [Fact]
    public void The_ball_moves_exactly_as_far_as_the_finger_on_the_board_plane_at_the_next_step()
    {
        BallTestKit kit = Hanging();
        kit.Run.Input.Finger(Pixel(kit, -2));
        kit.Run.Frame();
        // The first frame of a touch only records where the finger is.
        Assert.Equal(1, kit.BallPosition.X);

        kit.Run.Input.Finger(Pixel(kit, -1));
        kit.Run.Frame();
        // The finger went from -2 to -1, so the ball goes from 1 to 2, although the two are never
        // at the same x.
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

        // The pixel stays the same while the rig travels to x = 3; that camera movement must not
        // count as finger movement.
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

        input.ClearTouches();
        input.AddTouch(0, Pixel(kit, 2));
        input.AddTouch(1, Pixel(kit, -3));
        // The first finger has moved on from 1 to 2, which alone would have taken the ball to 3.
        kit.Run.Frames(3);
        Assert.Equal(2, kit.BallPosition.X, 4);

        // Back to one finger, somewhere else: it only takes a new reference point.
        input.Finger(Pixel(kit, 4));
        // Measured from the old reference point, the finger at 4 would throw the ball at least 2
        // to the right.
        kit.Run.Frame();
        Assert.Equal(2, kit.BallPosition.X, 4);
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
        // Steering puts the ball back on its target in the next frame, so a knock in x does not
        // last.
        ball.Position = new Vector3(5, ball.Position.Y, 0);
        kit.Run.Frame();
        Assert.Equal(0, kit.BallPosition.X, 4);
    }

    [Fact]
    public void Switched_off_steering_no_longer_holds_the_ball()
    {
        BallTestKit kit = Hanging();
        // Steering runs once first, so it already has a target to hold when it is switched off.
        kit.Run.Frame();
        kit.Ball.Steering.enabled = false;

        Transform ball = kit.Ball.Ball.Transform;
        ball.Position = new Vector3(5, ball.Position.Y, 0);
        kit.Run.Input.Finger(Pixel(kit, 0));
        kit.Run.Frame();
        kit.Run.Input.Finger(Pixel(kit, 2));
        kit.Run.Frame();

        // Neither the old target at 1 nor the drag of 2 has any effect.
        Assert.Equal(5, kit.BallPosition.X);
    }

    [Fact]
    public void Steering_starts_from_where_the_ball_is_when_it_first_runs()
    {
        var kit = BallTestKit.Start(new Vector3(-2.5f, 4, 0), withCamera: true, tune: BallTestKit.Weightless);

        kit.Run.Frames(5);

        // Without taking its target from the ball, steering would have pulled it to some other x.
        Assert.Equal(-2.5f, kit.BallPosition.X);
    }
}

/// <summary>
/// Covers the horizontal axis fed by keys or stick. A default frame equals one physics step, so
/// frame counts translate directly into distances.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class KeySteeringTests
{
    public KeySteeringTests() => GlobalScript.ResetForTests();

    private static BallTestKit Hanging(float x = 1) => BallTestKit.Start(new Vector3(x, 4, 0), withCamera: true, tune: BallTestKit.Weightless);

    // Steps of 0.02 s; the ramp lasts 6 of them.
    private const float Step = 0.02f;

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0f)]
    [InlineData(1f, 4f)]
    [InlineData(-1f, 100f)]
    [InlineData(7f, 0f)]
    public void Once_past_its_first_moment_a_held_key_or_the_stick_moves_at_the_set_speed(float axis, float speed)
    {
        // A speed of 0 in the data means the default setting is left in place.
        if (speed > 0)
        {
            GameSettings.SteerSpeed = speed;
        }
        BallTestKit kit = Hanging();
        kit.Run.Frame();
        kit.Run.Input.Horizontal = axis;
        // Ten frames take the ball past the ramp, so the next 30 are measured at full speed.
        kit.Run.Frames(10);
        float x0 = kit.BallPosition.X;

        kit.Run.Frames(30);

        // An axis of 7 counts as 1. The speed is read back from the setting; at 4 and full axis
        // the ball covers 4 * 30 * 0.02 = 2.4.
        float full = Math.Clamp(axis, -1, 1) * GameSettings.SteerSpeed;
        Assert.Equal(full * 30 * Step, kit.BallPosition.X - x0, 3);
    }

    [Fact]
    public void A_press_starts_at_half_the_speed_and_gathers_the_rest_within_a_moment()
    {
        BallTestKit kit = Hanging();
        kit.Run.Frame();
        kit.Run.Input.Horizontal = 1;
        var steps = new List<float>();
        float x = kit.BallPosition.X;
        for (int i = 0; i < 10; i++)
        {
            kit.Run.Frame();
            // Distance over step time gives the speed reached in that step.
            steps.Add((kit.BallPosition.X - x) / Step);
            x = kit.BallPosition.X;
        }

        float full = GameSettings.DefaultSteerSpeed;
        // The first step already includes a sixth of the ramp: starting from half, that is about
        // 0.58 of full speed.
        Assert.InRange(steps[0], full * moveScript.KeyStartShare, full * 0.7f);
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second >= p.First - 1e-3f), string.Join(", ", steps));
        int ramp = (int)MathF.Ceiling(moveScript.KeyRampTime / Step);
        Assert.All(steps.Skip(ramp), v => Assert.Equal(full, v, 2));
    }

    /// <summary>
    /// From slot 1, presses of one to five steps end one slot over in the pressed direction, even
    /// with the stick at 0.2. Nine steps carry the ball past slot 2, so it goes on to 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 2f)]
    [InlineData(3, 1f, 2f)]
    [InlineData(5, 1f, 2f)]
    [InlineData(5, -1f, 0f)]
    [InlineData(9, 1f, 3f)]
    [InlineData(1, 0.2f, 2f)]
    public void Let_go_the_ball_glides_on_to_the_next_block_slot_and_stops_there(int pressSteps, float axis, float slot)
    {
        // Starting on a slot, a tap of up to a tenth of a second moves it exactly one block over.
        BallTestKit kit = Hanging();
        kit.Run.Frame();
        kit.Run.Input.Horizontal = axis;
        kit.Run.Frames(pressSteps);
        kit.Run.Input.Horizontal = 0;

        kit.Run.Frames(30);

        // Compared without tolerance: the glide must end exactly on the slot, or small errors
        // would add up over many taps.
        Assert.Equal(slot, kit.BallPosition.X);
        Assert.False(kit.Ball.Steering.keySteering);
    }

    [Fact]
    public void A_glide_reaches_its_slot_within_a_few_steps_and_a_reversed_key_turns_the_ball_at_once()
    {
        // Starts between two slots, so ending on a whole number is the work of the glide and not
        // of the start position.
        BallTestKit kit = Hanging(0.5f);
        kit.Run.Frame();
        kit.Run.Input.Horizontal = 1;
        kit.Run.Frames(20);
        kit.Run.Input.Horizontal = 0;
        kit.Run.Frames(5);
        float slot = kit.BallPosition.X;
        Assert.Equal(MathF.Round(slot), slot);

        kit.Run.Input.Horizontal = 1;
        kit.Run.Frames(3);
        float before = kit.BallPosition.X;
        kit.Run.Input.Horizontal = -1;
        kit.Run.Frame();

        // No braking phase is allowed: the very first frame after the reversal must already move
        // left.
        Assert.True(kit.BallPosition.X < before, $"{kit.BallPosition.X} after {before}");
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

        // One step into the ramp: the start share plus Step / KeyRampTime of the remainder, times
        // full speed and step time. The finger adds its own 1.
        float firstStep = GameSettings.DefaultSteerSpeed * (moveScript.KeyStartShare + ((1 - moveScript.KeyStartShare) * Step / moveScript.KeyRampTime)) * Step;
        Assert.Equal(1 + firstStep, kit.BallPosition.X - x0, 3);
    }

    [Fact]
    public void The_speed_holds_per_second_of_game_time_at_any_frame_rate()
    {
        float Moved(float frameTime)
        {
            BallTestKit kit = Hanging();
            kit.Run.FrameTime = frameTime;
            kit.Run.Frame();
            float x0 = kit.BallPosition.X;
            kit.Run.Input.Horizontal = 1;
            kit.Run.Seconds(1);
            return kit.BallPosition.X - x0;
        }

        // Steps come every 0.02 s, so runs at other frame rates land within one step of each other.
        float at50 = Moved(Step);
        Assert.InRange(Moved(1 / 60f), at50 - 0.25f, at50 + 0.25f);
        Assert.InRange(Moved(1 / 144f), at50 - 0.25f, at50 + 0.25f);
    }

    /// <summary>
    /// NaN needs its own case: once it got into the position, no later frame could get it out
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void No_axis_moves_nothing(float axis)
    {
        BallTestKit kit = Hanging();
        kit.Run.Frame();
        kit.Run.Input.Horizontal = axis;

        kit.Run.Frames(30);

        Assert.Equal(1, kit.BallPosition.X);
    }

    [Fact]
    public void Steering_by_key_leaves_the_hops_as_they_are()
    {
        float[] Heights(float axis)
        {
            // The block is 300 wide, so the steered ball cannot run off its edge during the 100
            // frames.
            var kit = BallTestKit.Start(new Vector3(0, 0, 0), s => BallTestKit.Block(s, new Vector3(0, -2, 0), new Vector3(300, 1, 2)));
            kit.Run.Input.Horizontal = axis;
            var ys = new float[100];
            for (int i = 0; i < ys.Length; i++)
            {
                kit.Run.Frame();
                ys[i] = kit.BallPosition.Y;
            }
            Assert.Equal(0, kit.BallPosition.Z, 3);
            // At least one rise must occur, otherwise two identical falls without a bounce would
            // pass.
            Assert.Contains(ys.Zip(ys.Skip(1)), p => p.Second > p.First);
            return ys;
        }

        // The heights are compared one by one and exactly, so steering may not disturb the
        // vertical movement even by rounding.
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
