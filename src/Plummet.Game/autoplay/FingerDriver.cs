using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Moves the bot's one finger so that the steering, which turns the finger's movement into the
/// ball's x one to one, carries the ball to a target x. It sets the finger down away from any
/// button, lifts and sets it down again near the middle when it runs out of screen, and while
/// the ball is level with a row it only moves when nothing stands in the ball's sideways path.
/// </summary>
internal sealed class FingerDriver
{
    // The finger stays this far inside the screen's edges; past this from home it is set down again.
    private const float EdgeMargin = 24;
    private const float RecentreDistance = 260;

    private readonly GameEngine engine;
    private readonly RoutePlanner planner;

    private FingerState finger;
    private Vector2 home;
    private float fingerX;
    private float anchorBallX;
    private long markStep;

    public FingerDriver(GameEngine engine, RoutePlanner planner)
    {
        this.engine = engine;
        this.planner = planner;
    }

    private enum FingerState
    {
        Up,
        Anchoring,
        Down,
        Lifting,
    }

    /// <summary>Forgets the finger: the next steer sets it down afresh.</summary>
    public void Lift() => finger = FingerState.Up;

    public void Steer(InputFrame input, Scene scene, Camera cam, Vector3 ball, float targetX)
    {
        long step = engine.Time.stepCount;
        switch (finger)
        {
            case FingerState.Up:
                home = FreeHome(scene);
                input.Finger(home);
                markStep = step;
                finger = FingerState.Anchoring;
                return;
            case FingerState.Anchoring:
                input.Finger(home);
                if (step > markStep)
                {
                    // The step that saw the finger took it as reference; the ball sits at the steering target.
                    anchorBallX = ball.X;
                    fingerX = home.X;
                    markStep = step;
                    finger = FingerState.Down;
                }
                return;
            case FingerState.Lifting:
                input.NoFinger();
                if (step > markStep)
                {
                    finger = FingerState.Up;
                }
                return;
        }

        float perPixel = WorldPerPixel(cam);
        float width = engine.Screen.Width;
        float wanted = home.X + (targetX - anchorBallX) / perPixel;
        float reachable = Math.Clamp(wanted, EdgeMargin, width - EdgeMargin);
        float commanded = anchorBallX + (fingerX - home.X) * perPixel;
        if (planner.Endless && step > markStep && MathF.Abs(ball.X - commanded) >= 0.01f)
        {
            // Something pushed the ball and its steering target sideways: the finger now stands for the new place.
            anchorBallX += ball.X - commanded;
            commanded = ball.X;
        }
        float next = anchorBallX + (reachable - home.X) * perPixel;
        if (MathF.Abs(next - commanded) > 1e-4f && planner.PathClear(ball.Y, commanded, next))
        {
            fingerX = reachable;
            markStep = step;
        }
        input.Finger(new Vector2(fingerX, home.Y));

        // Set the finger down again near the middle when it runs out of screen or drifts far
        // from home while idle; lifting it leaves the ball where it is.
        bool settled = step > markStep && MathF.Abs(ball.X - commanded) < 0.01f;
        bool stuckAtEdge = reachable != wanted && fingerX == reachable;
        bool idleFar = MathF.Abs(fingerX - home.X) > RecentreDistance && MathF.Abs(wanted - fingerX) < 1;
        if (settled && (stuckAtEdge || idleFar))
        {
            input.NoFinger();
            markStep = step;
            finger = FingerState.Lifting;
        }
    }

    private float WorldPerPixel(Camera cam)
    {
        float width = engine.Screen.Width;
        float x0 = cam.ScreenToWorldPoint(new Vector3(0, home.Y, Board.CameraDepth)).X;
        float x1 = cam.ScreenToWorldPoint(new Vector3(width, home.Y, Board.CameraDepth)).X;
        return (x1 - x0) / width;
    }

    /// <summary>A place to set the finger down that is not on a button (a press there would click it).</summary>
    private Vector2 FreeHome(Scene scene)
    {
        float cx = engine.Screen.Width * 0.5f;
        float h = engine.Screen.Height;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector2(cx, h * (0.55f + (i % 2 == 0 ? 1 : -1) * 0.05f * (i / 2 + i % 2)));
            if (scene.UiInput.ButtonAt(p) == null)
            {
                return p;
            }
        }
        return new Vector2(cx, h * 0.55f);
    }
}
