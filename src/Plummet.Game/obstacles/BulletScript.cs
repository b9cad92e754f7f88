using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A bullet flying right a fixed distance per physics step; gone once well past the ball.</summary>
public class BulletScript : Component, IFixedUpdate
{
    /// <summary>How far right the bullet goes per physics step.</summary>
    public float speed = 0.05f;

    public GameObject? player;

    /// <summary>How far right of the ball a bullet may get before it is removed.</summary>
    internal const float RemovalReach = 20;

    protected override void Awake() => player = FindWithTag("Player");

    public void FixedUpdate()
    {
        // A frame can hold several steps; the removal only happens at its end.
        if (IsRemoved)
        {
            return;
        }
        transform.Position += new Vector3(speed, 0, 0);
        if (transform.Position.X - Link(player).Transform.Position.X > RemovalReach)
        {
            Destroy(gameObject);
        }
    }
}
