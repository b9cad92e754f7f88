using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The hop of one ball on the ball-selection screen: the game ball's bounce and squash, but only
/// while its item is the chosen one, so the choice is the one ball that keeps hopping.
/// </summary>
public class SphereJumpScript : Component, IFixedUpdate, IUpdate, IContactStart
{
    private float power = 9;
    public GameObject? sphere;
    public RigidBody? rb;
    private bool colliding;
    public float ground = 0.75f;
    public bool falling;
    public bool active;
#pragma warning disable IDE0052 // The ball's speed, kept fresh every step; nothing reads it yet.
    private float v0;
#pragma warning restore IDE0052

    protected override void Awake()
    {
        rb = Require<RigidBody>();
        // The same heavier gravity as in play, so the hop looks like the game's.
        Scene.Physics.Gravity = new Vector3(0, Board.Gravity, 0);
    }

    public void FixedUpdate()
    {
        colliding = false;
        v0 = Link(rb).velocity.Length();
    }

    public void Update()
    {
        // Right after a bounce the velocity is the kick itself; leave the sphere alone until the next step.
        if (colliding || sphere == null)
        {
            return;
        }
        SquashStretch.Step(sphere.Transform, Link(rb).velocity.Y, Random.Range(0f, 0.5f));
    }

    public void OnContactStart(GameObject other)
    {
        // A ball that is not the chosen one just falls onto its block and stays there.
        if (colliding || !active)
        {
            return;
        }
        colliding = true;
        if (transform.Position.Y > other.Transform.Position.Y + 0.05f * other.Transform.LocalScale.Y)
        {
            Link(rb).velocity = Vector3.Zero;
            rb.AddImpulse(new Vector3(0, power, 0));
            falling = false;
        }
    }

    /// <summary>The first hop of a ball whose item has just been chosen.</summary>
    public void jump() => Link(rb).AddImpulse(new Vector3(0, power, 0));

#pragma warning disable IDE0051 // The same landing hook as the play ball's; nothing here schedules it.
    private void onFireCrushCancellation() => GlobalScript.onFire = false;
#pragma warning restore IDE0051
}
