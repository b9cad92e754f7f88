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
        Vector3 p = kit.Rig!.SteeringCamera.WorldToScreenPoint(new Vector3(worldX, 4, 0));
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_still_finger_does_not_move_the_ball()
    {
        BallTestKit kit = Hanging();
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
        kit.Run.Frames(3);
        Assert.Equal(2, kit.BallPosition.X, 4);

        // Back to one finger, somewhere else: it only takes a new reference point.
        input.Finger(Pixel(kit, 4));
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
        ball.Position = new Vector3(5, ball.Position.Y, 0);
        kit.Run.Frame();
        Assert.Equal(0, kit.BallPosition.X, 4);
    }

    [Fact]
    public void Switched_off_steering_no_longer_holds_the_ball()
    {
        BallTestKit kit = Hanging();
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
        var kit = BallTestKit.Start(new Vector3(-2.5f, 4, 0), withCamera: true, tune: BallTestKit.Weightless);

        kit.Run.Frames(5);

        Assert.Equal(-2.5f, kit.BallPosition.X);
    }
}
