using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A falling spike block: whatever it hits, it smashes into debris.</summary>
public class cubeSpikeFallScript : Component, IContactStart
{
    public GameObject? cubes;

    protected override void Start() => cubes = LoadTemplate("cubes");

    public void OnContactStart(GameObject other)
    {
        if (gameObject.IsDestroyed)
        {
            return;
        }
        cubes ??= LoadTemplate("cubes");
        // No removal timer here: the burst tidies itself up (see DebrisBurst).
        DebrisPool.Spawn(this, cubes, transform.Position, float.PositiveInfinity);
        Destroy(gameObject);
    }
}
