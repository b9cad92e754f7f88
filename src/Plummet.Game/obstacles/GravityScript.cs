using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Bobs up and down about where it was made; its x sets the phase, so a row ripples.</summary>
public class GravityScript : Component, IFixedUpdate
{
    public Vector3 tp;

    protected override void Awake() => tp = transform.Position;

    public void FixedUpdate()
    {
        float x = transform.Position.X;
        transform.Position = tp + new Vector3(0, 0.5f * DetMath.Sin(x + 2 * Time.timeSinceStart), 0);
    }
}
