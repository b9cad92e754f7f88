using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Rises along its own up axis without end, starting a moment after it appears.</summary>
public class RiseUp : Component
{
    /// <summary>Units per second.</summary>
    public float speed = 1f;

    private const float FirstRise = 1.5f;

    /// <summary>Seconds between rises.</summary>
    private const float RiseInterval = 0.01f;

    protected override void Start() => InvokeRepeating(rise, FirstRise, RiseInterval);

    // Each call covers its own interval, so the rate holds at any frame rate.
    public void rise() => transform.Translate(new Vector3(0, speed * RiseInterval, 0), Space.Self);
}
