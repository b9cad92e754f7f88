using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Moves its object along world x by the finger's world movement at depth 8, one to one.</summary>
public class swipeTest : Component, IFixedUpdate
{
    private bool touching;
    private Vector3 previousWorldPos = Vector3.Zero;
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private float swipeFactor;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    public Camera? cam;

    // The finger is read on the plane this far in front of the camera.
    private const float FingerDepth = 8;

    public void FixedUpdate()
    {
        if (Input.touchCount != 1)
        {
            touching = false;
            return;
        }
        Vector2 p = Input.GetTouch(0).Position;
        Vector3 w = Link(cam).ScreenToWorldPoint(new Vector3(p.X, p.Y, FingerDepth));
        if (!touching)
        {
            // A new touch only takes its reference point.
            touching = true;
            previousWorldPos = w;
            return;
        }
        transform.Position += new Vector3(w.X - previousWorldPos.X, 0, 0);
        previousWorldPos = w;
    }
}
