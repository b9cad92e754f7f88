using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Steps its object along its own x towards the half of the screen the finger is on.</summary>
public class SwipeScript : Component, IFixedUpdate
{
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private bool touching;
    private Vector3 previousWorldPos = Vector3.Zero;
    private float swipeFactor;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052

    // How far one physics step moves the object.
    private const float StepLength = 0.05f;

    public void FixedUpdate()
    {
        if (Input.touchCount != 1)
        {
            return;
        }
        // A finger exactly on the middle counts as the left half.
        float side = Input.GetTouch(0).Position.X > Engine.Screen.Width / 2f ? StepLength : -StepLength;
        transform.Position += transform.Right * side;
    }
}
