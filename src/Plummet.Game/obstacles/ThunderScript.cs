using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A spinning bolt: a pickup that only looks the part and turns about its own upright axis.</summary>
public class ThunderScript : Component, IFixedUpdate
{
    // The bolt carries the coin's settings; only its spin is used.
    public float maxr = 2f;
    public float power = 5f;
    public float speed = 150f;
    public float step = 1f;
    public Vector3 rV = new(0, -1, 0);

    public void FixedUpdate() => transform.Rotate(rV * speed * Time.deltaTime, Space.Self);
}
