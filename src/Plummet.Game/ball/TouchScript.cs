using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Pulls its body sideways towards the first finger, at most <c>speed</c> a frame, kept within ±2.2.</summary>
public class TouchScript : Component, IUpdate
{
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private bool touching;
    private Vector3 previousWorldPos = Vector3.Zero;
    private float swipeFactor;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    private RigidBody? rb;
    public Camera? sensorCam;
    private float speed = 0.2f;
#pragma warning disable IDE0052 // Taken at creation like its siblings' targets; nothing reads it here.
    private float playerTargetPostion;
#pragma warning restore IDE0052

    // The finger is read on the plane this far in front of the sensor camera.
    private const float FingerDepth = 10;

    // The object never leaves this band either side of the centre line.
    private const float Reach = 2.2f;

    protected override void Awake()
    {
        rb = GetComponent<RigidBody>();
        playerTargetPostion = transform.Position.X;
    }

    public void Update()
    {
        RigidBody body = Link(rb);
        Vector3 v = body.velocity;
        float dt = Time.deltaTime;
        if (Input.touchCount >= 1)
        {
            // A zero-length frame has no speed to reach the finger with; wait for the next one.
            if (dt > 0)
            {
                Vector2 p = Input.GetTouch(0).Position;
                float f = Link(sensorCam).ScreenToWorldPoint(new Vector3(p.X, p.Y, FingerDepth)).X;
                float d = f - transform.Position.X;
                float vx = MathF.Abs(d) > speed ? MathF.Sign(d) * speed / dt : d / dt;
                body.velocity = new Vector3(vx, v.Y, 0);
            }
        }
        else
        {
            body.velocity = new Vector3(0, v.Y, 0);
        }

        Vector3 pos = transform.Position;
        if (MathF.Abs(pos.X) > Reach)
        {
            transform.Position = new Vector3(Reach * MathF.Sign(pos.X), pos.Y, pos.Z);
        }
    }
}
