using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Sits on the root of a debris burst and flings its fragments outward, each with its own random
/// speed and spin, so that no two bursts look alike (and a seed replays them exactly).
/// </summary>
public class DebrisScatter : Component
{
    public float minSpeed = 2.5f;
    public float maxSpeed = 5f;
    public float lift = 3f;
    public float spin = 14f;

    // Bursts nobody else removes (the spike block's) still go, so debris never piles up.
    public float lifetime = 3f;

    protected override void Start()
    {
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RigidBody? rb = children[i].GameObject.GetComponent<RigidBody>();
            if (rb == null)
            {
                continue;
            }
            Vector3 dir = children[i].LocalPosition + new Vector3(
                Random.Range(-0.3f, 0.3f), Random.Range(-0.3f, 0.3f), Random.Range(-0.3f, 0.3f));
            dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitY;
            // Mostly sideways and up, only a little towards or away from the camera.
            dir.Z *= 0.5f;
            rb.velocity = dir * Random.Range(minSpeed, maxSpeed) + new Vector3(0, Random.Range(0, lift), 0);
            rb.angularVelocity = new Vector3(Random.Range(-spin, spin), Random.Range(-spin, spin), Random.Range(-spin, spin));
        }
        Destroy(gameObject, lifetime);
    }
}
