using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Turns its object about the world vertical axis by the finger's sideways world movement at depth 9, one degree a unit.</summary>
public class CylinderRotatScript : Component, IFixedUpdate
{
    private bool touching;
    private Vector3 previousWorldPos = Vector3.Zero;
    public Camera? cam;
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private float acc = 0.01f;
    private float velocity;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
#pragma warning disable IDE0052 // Follows the finger like the ball's steering target; nothing reads it.
    private float playerTargetPostion;
#pragma warning restore IDE0052

    // The finger is read on the plane this far in front of the camera.
    private const float FingerDepth = 9;

    protected override void Start() => playerTargetPostion = transform.Position.X;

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
            touching = true;
            previousWorldPos = w;
            return;
        }
        float dx = w.X - previousWorldPos.X;
        playerTargetPostion += dx;
        // A drag to the right turns the object clockwise seen from above, one degree per world unit.
        Quaternion turn = DetMath.AxisAngle(Vector3.UnitY, -dx * MathF.PI / 180f);
        transform.Rotation = turn * transform.Rotation;
        previousWorldPos = w;
    }
}
