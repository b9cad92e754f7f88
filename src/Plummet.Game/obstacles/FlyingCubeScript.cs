using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A block that, once knocked, springs back to where it was made as soon as it has stopped rising or falling.</summary>
public class FlyingCubeScript : Component, IContactStart
{
    public Vector3 pos;
    private RigidBody? rb;

    private const float ReturnDelay = 1.2f;

    /// <summary>Below this vertical speed the block counts as at rest.</summary>
    private const float RestSpeed = 0.1f;

    protected override void Awake()
    {
        pos = transform.Position;
        rb = GetComponent<RigidBody>();
    }

    // Every knock starts a chain of its own checks.
    public void OnContactStart(GameObject other) => Invoke(returnToOrgin, ReturnDelay);

    public void returnToOrgin()
    {
        RigidBody body = Link(rb);
        if (MathF.Abs(body.velocity.Y) < RestSpeed)
        {
            transform.Position = pos;
            // Sideways drift and spin left over from the knock would carry it off again.
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        else
        {
            Invoke(returnToOrgin, ReturnDelay);
        }
    }
}
