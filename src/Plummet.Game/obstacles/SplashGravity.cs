using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Holds a droplet of the death burst to the ball for a moment, so the splash clings before it falls.</summary>
public class SplashGravity : Component, IUpdate
{
    public GameObject? player;
    public RigidBody? rb;

    protected override void Awake()
    {
        player = FindWithTag("Player");
        rb = GetComponent<RigidBody>();
    }

    protected override void Start() => Destroy(this, 0.3f);

    public void Update()
    {
        if (player == null || rb == null)
        {
            return;
        }
        rb.AddForce(50 * (player.Transform.Position - transform.Position));
    }
}
