using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Steers the ball sideways by the finger's movement in the world, one to one, and by held keys or the stick.</summary>
public class moveScript : Component, IFixedUpdate
{
    /// <summary>Share of the set speed a key gives on its first step, so a press answers at once...</summary>
    public const float KeyStartShare = 0.5f;

    /// <summary>...and the seconds it takes to reach the whole speed, so a short tap stays a small step.</summary>
    public const float KeyRampTime = 0.12f;

    /// <summary>Width of one block slot: let go, keys carry the ball on to the slot ahead, so a tap moves one block over.</summary>
    public const float KeySlot = 1;

    private bool touching;
    private Vector3 previousWorldPos = Vector3.Zero;
#pragma warning disable CS0169, CS0414, IDE0051, IDE0052 // Fields the component is declared with, at their construction values; none of its code reads them.
    private float swipeFactor;
    public Camera? cam;
    private RigidBody? rb;
    private float acc = 0.01f;
    private float velocity;
#pragma warning restore CS0169, CS0414, IDE0051, IDE0052
    private float playerTargetPostion;

    // Keys and the stick: the target's own speed (signed), how long they have pushed one way, and
    // where the target glides to once they let go.
    private float keySpeed;
    private float keyHeld;
    private float keySlot;
    private bool keyGliding;

    // A run that waits for its first input: held still until then, and the key that started it
    // steers nothing until it is let go.
    private bool heldForStart;
    private bool releaseFirst;

    protected override void Awake() => rb = GetComponent<RigidBody>();

    protected override void Start() => playerTargetPostion = transform.Position.X;

    /// <summary>Keys or the stick are moving the ball (or carrying it on to its slot): the camera follows closer then.</summary>
    public bool keySteering => keySpeed != 0;

    /// <summary>Moves the held target sideways, for anything that pushes the ball.</summary>
    public void Shift(float dx) => playerTargetPostion += dx;

    /// <summary>Holds the ball where it is, steering nothing, until <see cref="StartAfterRelease"/>.</summary>
    public void HoldForStart() => heldForStart = true;

    /// <summary>The run has started: the finger steers at once, keys and the stick once they have been let go.</summary>
    public void StartAfterRelease()
    {
        heldForStart = false;
        releaseFirst = true;
    }

    public void FixedUpdate()
    {
        if (heldForStart)
        {
            // The finger's reference is taken afresh when the run starts, so nothing moved before counts.
            touching = false;
            HoldTarget();
            return;
        }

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

        float axis = Input.horizontal;
        if (releaseFirst)
        {
            // The key that started the run only started it.
            releaseFirst = axis != 0;
            axis = 0;
        }
        if (axis != 0 || keySpeed != 0)
        {
            SteerByKeys(axis);
        }

        HoldTarget();
    }

    // Held keys and the stick push the same target the finger drags: they start at a share of the
    // player's set speed and reach all of it within a moment; let go, the target glides on to the
    // next block slot at the speed it had (or the starting share, if slower), so that taps land on
    // slots and a held key never leaves the ball between two.
    private void SteerByKeys(float axis)
    {
        float dt = Time.deltaTime;
        float speed = GameSettings.SteerSpeed;
        if (axis != 0)
        {
            if (keyGliding || (keySpeed != 0 && MathF.Sign(keySpeed) != MathF.Sign(axis)))
            {
                keyHeld = 0;
            }
            keyGliding = false;
            keyHeld += dt;
            float ramp = MathF.Min(1, KeyStartShare + ((1 - KeyStartShare) * keyHeld / KeyRampTime));
            keySpeed = axis * speed * ramp;
            playerTargetPostion += keySpeed * dt;
            return;
        }

        if (!keyGliding)
        {
            keyGliding = true;
            keySlot = keySpeed > 0 ? MathF.Ceiling(playerTargetPostion / KeySlot) * KeySlot : MathF.Floor(playerTargetPostion / KeySlot) * KeySlot;
            float least = KeyStartShare * speed;
            if (MathF.Abs(keySpeed) < least)
            {
                keySpeed = MathF.Sign(keySpeed) * least;
            }
        }
        float left = keySlot - playerTargetPostion;
        float step = keySpeed * dt;
        if (MathF.Abs(step) >= MathF.Abs(left))
        {
            playerTargetPostion = keySlot;
            keySpeed = 0;
            keyHeld = 0;
            keyGliding = false;
        }
        else
        {
            playerTargetPostion += step;
        }
    }

    // Held every step, so a knock from a block's side never carries the ball away.
    private void HoldTarget()
    {
        Vector3 pos = transform.Position;
        transform.Position = new Vector3(playerTargetPostion, pos.Y, pos.Z);
    }
}
