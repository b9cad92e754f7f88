using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A cube tumbling with the clock: its turn is set afresh every physics step from the time.</summary>
public class RotateCube : Component, IFixedUpdate
{
    /// <summary>Degrees per second.</summary>
    public float speed = 90f;

    /// <summary>Angle offset, so that neighbours can tumble out of step.</summary>
    public float r;

    public void FixedUpdate()
    {
        transform.EulerAngles = new Vector3(speed, 0, 0);
        transform.Rotate(new Vector3(r + speed * Time.timeSinceStart, 90, 0), Space.World);
    }
}
