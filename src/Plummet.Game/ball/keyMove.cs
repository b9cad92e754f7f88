using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Nudges its object along its own x each time the right arrow key is let go.</summary>
public class keyMove : Component, IUpdate
{
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private float power = 9;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
#pragma warning disable IDE0052 // Found at creation; nothing reads it.
    private RigidBody? rb;
#pragma warning restore IDE0052

    // How far one release moves the object.
    private const float Nudge = 0.01f;

    protected override void Awake() => rb = GetComponent<RigidBody>();

    // A release belongs to a frame: read once per frame, it counts once, however many physics
    // steps the frame holds (two, or none at a high frame rate).
    public void Update()
    {
        if (Input.GetKeyUp(Key.Right))
        {
            transform.Position += transform.Right * Nudge;
        }
    }
}
