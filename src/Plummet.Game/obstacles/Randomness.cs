using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Nudges its object by a small random offset as it is made, so a layout does not look ruled.</summary>
public class Randomness : Component
{
    private const float Reach = 0.2f;

    /// <summary>Where the draws come from; null means the engine's seeded source.</summary>
    internal IRandomSource? random;

    private IRandomSource Draws => random ?? Random;

    protected override void Awake()
    {
        float a = Draws.Range(-Reach, Reach);
        float b = Draws.Range(-Reach, Reach);
        float c = Draws.Range(-Reach, Reach);
        transform.Translate(new Vector3(a, b, c));
    }
}
