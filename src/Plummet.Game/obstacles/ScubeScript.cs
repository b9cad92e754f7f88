using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A coin box on a spring: every hit by the ball releases a coin, upwards with a jump when hit
/// from below or the side, downwards when hit from above. Once empty it freezes where it started
/// as a plain block.
/// </summary>
public class ScubeScript : Component, IContactStart
{
    public GameObject? objectInside;
    public int objectNumber = 1;
    public Vector3 pos;

    // The spent box goes back to its start turn as well as its start place: a hit can tip it on its spring.
    private Quaternion startRotation = Quaternion.Identity;

    /// <summary>A released coin appears this far from the box's centre, on the side it leaves by.</summary>
    private const float ReleaseOffset = 0.3f;

    protected override void Start()
    {
        pos = transform.Position;
        startRotation = transform.Rotation;
    }

    public void OnContactStart(GameObject other)
    {
        // A frame can run several physics steps before a spent box's removals land.
        if (gameObject.IsDestroyed || IsRemoved || other.Tag != "Player")
        {
            return;
        }
        bool fromAbove = other.Transform.Position.Y > transform.Position.Y;
        Vector3 dir = fromAbove ? -Vector3.UnitY : Vector3.UnitY;
        GameObject copy = Instantiate(Link(objectInside), transform.Position + ReleaseOffset * dir, Quaternion.Identity);
        if (fromAbove)
        {
            copy.AddComponent<CoinHitDownScript>();
        }
        else
        {
            copy.AddComponent<coinHitScript>();
        }

        objectNumber--;
        if (objectNumber > 0)
        {
            return;
        }
        Spend();
    }

    private void Spend()
    {
        Destroy(this);
        SpringJoint? spring = GetComponent<SpringJoint>();
        if (spring != null)
        {
            // Let go of the spring now: a removal only lands at the end of the frame, and a spring
            // must not pull on a body that no longer moves under physics.
            spring.enabled = false;
            Destroy(spring);
        }
        RigidBody? rb = GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.isKinematic = true;
            // A kinematic body keeps the speed it had: stop it, or the frozen box drifts away.
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        transform.SetPositionAndRotation(pos, startRotation);
        Transform box = transform;
        for (int i = box.ChildCount - 1; i >= 0; i--)
        {
            Destroy(box.GetChild(i).GameObject);
        }
    }
}
