using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A block that the ball breaks by hitting it; it bursts like the plain breakable blocks.</summary>
public class CubeHitDestroy : Component, IContactStart
{
    // Holds the "cubes3" burst, the same debris as the blocks the ball lands on.
    public GameObject? cubes;

    protected override void Start() => cubes = LoadTemplate("cubes3");

    public void OnContactStart(GameObject other)
    {
        if (other.Name != "Player" || gameObject.IsDestroyed)
        {
            return;
        }
        cubes ??= LoadTemplate("cubes3");
        DebrisPool.Spawn(this, cubes, transform.Position, 2f);
        Destroy(gameObject);
    }
}
