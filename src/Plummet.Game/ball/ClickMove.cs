using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Each pointer press moves its object one unit along its own x, alternately right and left.</summary>
public class ClickMove : Component, IUpdate
{
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private bool touching;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    private int m = 1;

    public void Update()
    {
        if (Input.mousePressed)
        {
            transform.Position += transform.Right * m;
            m = -m;
        }
    }
}
