using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A mill: turns about its own z axis at a rate and direction drawn when it first runs.</summary>
public class MillScript : Component, IUpdate
{
    /// <summary>Degrees per second at full rate.</summary>
    public float speed = 15f;

    /// <summary>Rate and direction factor in [-1, 1]: 0 stands still, the sign picks the way round.</summary>
    public float r;

    /// <summary>Where the draw comes from; null means the engine's seeded source.</summary>
    internal IRandomSource? random;

    private IRandomSource Draws => random ?? Random;

    protected override void Start() => r = Draws.Range(-1f, 1f);

    public void Update() => transform.Rotate(new Vector3(0, 0, -1) * Time.deltaTime * speed * r, Space.Self);
}
