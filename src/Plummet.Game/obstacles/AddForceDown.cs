using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Launches its body at a small random velocity; while the ball burns the body is held below 7 units per second.</summary>
public class AddForceDown : Component, IUpdate
{
    private RigidBody? rb;

    private const float FireSpeedLimit = 7;

    /// <summary>Where the draws come from; null means the engine's seeded source.</summary>
    internal IRandomSource? random;

    private IRandomSource Draws => random ?? Random;

    protected override void Start()
    {
        rb = Require<RigidBody>();
        int a = Draws.Range(-1, 0);
        int b = Draws.Range(1, 2);
        int c = Draws.Range(-1, 0);
        rb.velocity = new Vector3(a, b, c);
    }

    public void Update()
    {
        if (GlobalScript.onFire)
        {
            Link(rb).velocity = VectorMath.ClampMagnitude(rb.velocity, FireSpeedLimit);
        }
    }
}
