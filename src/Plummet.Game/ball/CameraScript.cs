using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Keeps the ball in view: rests above its landing level while it hops, glues to it while it falls.</summary>
public class CameraScript : Component, IUpdate
{
    // How high above the landing level the camera rests, and how fast it eases there (per second).
    internal const float HeightAboveGround = 2.25f;
    private const float EaseRate = 3;

    // Keys and the stick move the ball faster than a finger drags it across the little the camera
    // shows (under six units at the ball's depth): while they steer, the camera eases sideways
    // quicker and never trails the ball by more than this, so a held key keeps the ball in sight.
    // A drag is left to the calm law above: the finger already shows where the ball goes.
    internal const float KeyEaseRate = 6;
    internal const float KeyMaxLag = 1.2f;
    private const float KeyCaughtUp = 0.02f;

    public GameObject? ball;
#pragma warning disable IDE0052 // Looked up at creation like the other links; nothing reads it yet.
    private RigidBody? rb;
#pragma warning restore IDE0052
    private JumpingScript? jumpingScript;
    private moveScript? steering;
    private bool followingKeys;
    private float Epsilon = 1;
    private Vector3 TargetPosition;
    private float cameraOffsett_y;

    protected override void Awake()
    {
        rb = Link(ball).GetComponent<RigidBody>();
        jumpingScript = ball.GetComponent<JumpingScript>();
        steering = ball.GetComponent<moveScript>();
        TargetPosition = transform.Position;
        Link(jumpingScript).ground = ball.Transform.Position.Y;
    }

    public void Update()
    {
        JumpingScript js = Link(jumpingScript);
        Transform b = Link(ball).Transform;

        if (b.Position.Y + Epsilon < js.ground && !js.falling)
        {
            js.falling = true;
            cameraOffsett_y = transform.Position.Y - b.Position.Y;
        }

        if (js.falling)
        {
            // No lag while falling: the ball must never drop out of the picture.
            Vector3 p = transform.Position;
            TargetPosition = new Vector3(p.X, b.Position.Y + cameraOffsett_y, p.Z);
            transform.Position = TargetPosition;
        }
        else
        {
            TargetPosition.Y = js.ground + HeightAboveGround;
        }
        TargetPosition.X = b.Position.X;

        Vector3 from = transform.Position;
        float k = MathF.Min(1, EaseRate * Time.deltaTime);
        transform.Position = from + (TargetPosition - from) * k;
        if (steering is { keySteering: true, isActiveAndEnabled: true })
        {
            followingKeys = true;
        }
        if (followingKeys)
        {
            FollowKeys(from.X, b.Position.X);
        }
    }

    // Until it has caught up with a ball the keys moved, so that their last step is followed too.
    private void FollowKeys(float fromX, float ballX)
    {
        float x = fromX + ((ballX - fromX) * MathF.Min(1, KeyEaseRate * Time.deltaTime));
        x = Math.Clamp(x, ballX - KeyMaxLag, ballX + KeyMaxLag);
        Vector3 p = transform.Position;
        transform.Position = new Vector3(x, p.Y, p.Z);
        followingKeys = steering!.keySteering || MathF.Abs(ballX - x) > KeyCaughtUp;
    }
}
