using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Steers the ball sideways by the finger's movement in the world, one to one, and by held keys or the stick.</summary>
public class moveScript : Component, IFixedUpdate
{
    private bool touching;
    private Vector3 previousWorldPos = Vector3.Zero;
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Declared fields of the component that nothing reads; they keep their place.
    private float swipeFactor;
    public Camera? cam;
    private RigidBody? rb;
    private float acc = 0.01f;
    private float velocity;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    private float playerTargetPostion;

    protected override void Awake() => rb = GetComponent<RigidBody>();

    protected override void Start() => playerTargetPostion = transform.Position.X;

    public void FixedUpdate()
    {
        if (Input.touchCount == 1)
        {
            Vector2 p = Input.GetTouch(0).Position;
            Vector3 w = Link(cam).ScreenToWorldPoint(new Vector3(p.X, p.Y, Board.CameraDepth));
            if (touching)
            {
                playerTargetPostion += w.X - previousWorldPos.X;
                previousWorldPos = w;
            }
            else
            {
                // A new touch only takes its reference point, so the ball never jumps to the finger.
                touching = true;
                previousWorldPos = w;
            }
        }
        else
        {
            touching = false;
        }

        // Held keys and the stick push the same target the finger drags, at the player's set speed.
        float axis = Input.horizontal;
        if (axis != 0)
        {
            playerTargetPostion += axis * GameSettings.steerSpeed * Time.deltaTime;
        }

        // Held every step, so a knock from a block's side never carries the ball away.
        Vector3 pos = transform.Position;
        transform.Position = new Vector3(playerTargetPostion, pos.Y, pos.Z);
    }
}
