using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Scrolls the column of balls up and down under one finger; past either end it eases back, a
/// tenth of the way per physics step, so an overshoot springs back rather than stopping dead.
/// Up and Down (and the pad's d-pad) and the mouse wheel step one ball at a time.
/// </summary>
public class DragDownScript : Component, IFixedUpdate, IUpdate
{
    private bool touching;
    private Vector3 previousWorldPos = Vector3.Zero;
    // Kept for tuning a flick; the scroll follows the finger exactly for now.
#pragma warning disable CS0169, IDE0051
    private float swipeFactor;
#pragma warning restore CS0169, IDE0051
    public Camera? cam;
    public int itemNumber;

    // Keys, the pad's d-pad and the wheel step from ball to ball: the height the column eases to.
    private float? stepTarget;
    private const float StepEase = 0.3f;

    public void FixedUpdate()
    {
        Vector3 p = transform.Position;
        float top = itemNumber * 3;
        if (p.Y < 0)
        {
            transform.Position = p + (Vector3.Zero - p) * 0.1f;
        }
        else if (p.Y > top)
        {
            transform.Position = p + (new Vector3(0, top, 0) - p) * 0.1f;
        }

        if (Input.touchCount != 1)
        {
            touching = false;
            EaseToStep();
            return;
        }
        // A finger takes the column over from a step on its way.
        stepTarget = null;
        Vector2 finger = Input.GetTouch(0).Position;
        Vector3 w = Link(cam).ScreenToWorldPoint(new Vector3(finger.X, finger.Y, BallSelectionScene.CameraDistance));
        if (!touching)
        {
            // The first step of a touch only marks where the finger came down.
            touching = true;
            previousWorldPos = w;
            return;
        }
        float dy = w.Y - previousWorldPos.Y;
        transform.Position += new Vector3(0, dy, 0);
        previousWorldPos = w;
    }

    // Read once a frame, where a press is seen exactly once whatever the physics steps do.
    public void Update()
    {
        int step = (Input.GetKeyDown(Key.Down) || Input.mouseWheel < 0 ? 1 : 0) - (Input.GetKeyDown(Key.Up) || Input.mouseWheel > 0 ? 1 : 0);
        if (step != 0)
        {
            float from = stepTarget ?? MathF.Round(transform.Position.Y / 3, MidpointRounding.ToEven) * 3;
            stepTarget = Math.Clamp(from + (step * 3), 0, itemNumber * 3);
        }
    }

    private void EaseToStep()
    {
        if (stepTarget is not float target)
        {
            return;
        }
        Vector3 p = transform.Position;
        float y = MathF.Abs(target - p.Y) < 0.01f ? target : p.Y + ((target - p.Y) * StepEase);
        transform.Position = new Vector3(p.X, y, p.Z);
        if (y == target)
        {
            stepTarget = null;
        }
    }
}
