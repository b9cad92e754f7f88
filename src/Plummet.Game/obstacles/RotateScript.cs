using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Tips its object forward or back with its body's vertical speed, keeping its heading.</summary>
public class RotateScript : Component, IUpdate
{
    private RigidBody? rb;

    /// <summary>Degrees of tilt per unit of vertical speed.</summary>
    private const float TiltPerSpeed = 6;

    /// <summary>
    /// Past a quarter turn the same orientation reads back with its heading turned half round, and
    /// the next frame would keep the flipped heading; a falling body goes that fast.
    /// </summary>
    private const float MaxTilt = 89;

    protected override void Awake() => rb = GetComponent<RigidBody>();

    public void Update()
    {
        float tilt = Math.Clamp(TiltPerSpeed * Link(rb).velocity.Y, -MaxTilt, MaxTilt);
        transform.EulerAngles = new Vector3(tilt, transform.EulerAngles.Y, 0);
    }
}
