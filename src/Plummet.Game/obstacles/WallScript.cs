using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A wall that pushes whatever touches it away sideways: the distance from its centre doubles.</summary>
public class WallScript : Component, IContactStart
{
    public void OnContactStart(GameObject other)
    {
        float dx = other.Transform.Position.X - transform.Position.X;
        other.Transform.Position += new Vector3(dx, 0, 0);
        // The steering holds the ball at the finger's target, so the push has to move that too.
        other.GetComponent<moveScript>()?.Shift(dx);
    }
}
