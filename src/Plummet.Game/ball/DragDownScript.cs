using System.Globalization;
using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Scrolls the column of balls up and down under one finger; past either end it eases back, a
/// tenth of the way per physics step, so an overshoot springs back rather than stopping dead.
/// </summary>
public class DragDownScript : Component, IFixedUpdate
{
    private bool touching;
    private Vector3 previousWorldPos = Vector3.Zero;
    // Kept for tuning a flick; the scroll follows the finger exactly for now.
#pragma warning disable CS0169, IDE0051
    private float swipeFactor;
#pragma warning restore CS0169, IDE0051
    public Camera? cam;
    public int itemNumber;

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
            return;
        }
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
        Log.Info(dy.ToString(CultureInfo.InvariantCulture) + " " + transform.Position.Y.ToString(CultureInfo.InvariantCulture));
        previousWorldPos = w;
    }
}
