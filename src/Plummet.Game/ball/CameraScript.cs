using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Keeps the ball in view: rests above its landing level while it hops, glues to it while it falls.</summary>
public class CameraScript : Component, IUpdate
{
    // How high above the landing level the camera rests, and how fast it eases there (per second).
    internal const float HeightAboveGround = 2.25f;
    private const float EaseRate = 3;

    public GameObject? ball;
#pragma warning disable IDE0052 // Looked up at creation like the other links; nothing reads it yet.
    private RigidBody? rb;
#pragma warning restore IDE0052
    private JumpingScript? jumpingScript;
    private float Epsilon = 1;
    private Vector3 TargetPosition;
    private float cameraOffsett_y;

    protected override void Awake()
    {
        rb = Link(ball).GetComponent<RigidBody>();
        jumpingScript = ball.GetComponent<JumpingScript>();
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
    }
}
