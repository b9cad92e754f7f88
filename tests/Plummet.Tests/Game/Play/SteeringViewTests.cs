/*
 * Checks that holding and releasing the steering axis keeps the whole ball on the screen. The test
 * sets a speed and frame time, holds the axis for a second, lets go for another, and after each
 * frame projects the ball's two edges through the main camera. It also requires that the ball
 * really moved, so that a dead control cannot pass.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;
using Xunit;

namespace Plummet.Tests.Game.Play;

/// <summary>
/// Sharing one collection keeps xUnit from running these tests beside others in it that use the
/// same static state.
/// </summary>
[Collection(GlobalStateCollection.Name), ResetsGameState]
public class SteeringViewTests
{
    public SteeringViewTests() => GlobalScript.ResetForTests();

    // The ball's radius, in world units: the whole ball must stay on the screen, not only its centre.
    private const float BallRadius = 0.25f;

    /// <summary>
    /// Axis, steer speed and seconds per frame. The rows mix both directions, a partial axis of
    /// 0.6, the speed limits, and 50, 60 and 144 frames a second.
    /// </summary>
    public static TheoryData<float, float, float> Holds() => new()
    {
        { 1, GameSettings.DefaultSteerSpeed, 0.02f },
        { -1, GameSettings.DefaultSteerSpeed, 0.02f },
        { 1, GameSettings.DefaultSteerSpeed, 1 / 60f },
        { -1, GameSettings.DefaultSteerSpeed, 1 / 144f },
        { 0.6f, GameSettings.DefaultSteerSpeed, 1 / 60f },
        { 1, GameSettings.MaxSteerSpeed, 1 / 60f },
        { -1, GameSettings.MaxSteerSpeed, 0.02f },
        { 1, GameSettings.MinSteerSpeed, 0.02f },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void A_key_held_for_a_second_and_let_go_never_takes_the_ball_off_the_screen(float axis, float speed, float frameTime)
    {
        GameSettings.SteerSpeed = speed;
        var rig = new PlayRig(seed: 3);
        // The rig's opening frame has already run at the runner's own frame time; only the frames
        // below use this one.
        rig.Run.FrameTime = frameTime;
        Camera view = rig.Scene.MainCamera!;
        float startX = rig.Ball.Transform.Position.X;
        float widest = 0;
        void Look()
        {
            Vector3 ball = rig.Ball.Transform.Position;
            float left = view.WorldToScreenPoint(ball - new Vector3(BallRadius, 0, 0)).X;
            float right = view.WorldToScreenPoint(ball + new Vector3(BallRadius, 0, 0)).X;
            Assert.InRange(left, 0, rig.Engine.Screen.Width);
            Assert.InRange(right, 0, rig.Engine.Screen.Width);
            // Half the sum of the edges is the ball's middle on screen. With a width of 1080 and
            // edges at 600 and 660, that is 630, or 90 from the centre.
            widest = MathF.Max(widest, MathF.Abs(((left + right) / 2) - (rig.Engine.Screen.Width / 2f)));
        }

        rig.Run.Input.Horizontal = axis;
        for (float t = 0; t < 1; t += frameTime)
        {
            rig.Run.Frame();
            Look();
        }
        rig.Run.Input.Horizontal = 0;
        // Watching goes on after release, because the ball or the view may still be moving then.
        for (float t = 0; t < 1; t += frameTime)
        {
            rig.Run.Frame();
            Look();
        }

        // The hold went somewhere (unless the run was lost on the way), and the ball never came
        // closer to an edge than a quarter of the screen.
        Assert.True(GlobalScript.lost || MathF.Abs(rig.Ball.Transform.Position.X - startX) > speed * 0.5f);
        Assert.InRange(widest, 0, rig.Engine.Screen.Width / 4f);
    }
}
