using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Tilts its object about the world z axis by a random whole number of degrees, once.</summary>
public class randomRot : Component
{
    /// <summary>Where the draw comes from; null means the engine's seeded source.</summary>
    internal IRandomSource? random;

    private IRandomSource Draws => random ?? Random;

    protected override void Start() => transform.Rotate(new Vector3(0, 0, Draws.Range(-30, 29)), Space.World);
}
