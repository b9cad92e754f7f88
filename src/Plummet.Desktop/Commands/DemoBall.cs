using System.Numerics;
using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>The demo's ball: hops off whatever it lands on and follows the finger sideways.</summary>
internal sealed class DemoBall : Component, IContactStart, IFixedUpdate
{
    private RigidBody body = null!;

    public Text? Counter { get; set; }

    public int Hops { get; private set; }

    /// <summary>Follows the finger sideways; off when another steering component has the ball.</summary>
    public bool Steer { get; set; } = true;

    protected override void Awake() => body = Require<RigidBody>();

    public void OnContactStart(GameObject other)
    {
        Vector3 v = body.velocity;
        if (v.Y <= 0.5f)
        {
            body.velocity = new Vector3(v.X, 9, 0);
            Hops++;
            if (Counter != null)
            {
                Counter.text = "SCORE " + Hops;
            }
        }
    }

    public void FixedUpdate()
    {
        if (!Steer)
        {
            return;
        }
        Vector3 v = body.velocity;
        float target = 0;
        if (Input.touchCount > 0)
        {
            target = (Input.GetTouch(0).Position.X / 1080f - 0.5f) * 8f;
        }
        float x = transform.Position.X;
        body.velocity = new Vector3(Math.Clamp((target - x) * 6, -12, 12), v.Y, 0);
    }
}
