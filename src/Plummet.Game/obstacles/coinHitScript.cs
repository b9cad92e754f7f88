using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A coin knocked out of the top of its box: it jumps, drifts up spinning ever slower, and is gone in half a second.</summary>
public class coinHitScript : Component, IUpdate
{
    public float speed = 750f;
    public float speedY = 1f;
    public Vector3 rV = new(0, -1, 0);
    public float power = 5f;
    public bool rotat;

    /// <summary>The spin keeps this share of its rate from one frame to the next.</summary>
    private const float SpinKeep = 0.99f;

    protected override void Start()
    {
        RigidBody rb = Require<RigidBody>();
        rb.useGravity = true;
        rb.AddImpulse(new Vector3(0, power, 0));
        rotat = true;
        Destroy(gameObject, 0.5f);
    }

    public void Update()
    {
        if (!rotat)
        {
            return;
        }
        float dt = Time.deltaTime;
        transform.Rotate(rV * speed * dt, Space.Self);
        transform.Translate(new Vector3(0, speedY * dt, 0), Space.Self);
        speed *= SpinKeep;
    }
}
