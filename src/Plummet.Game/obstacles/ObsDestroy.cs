using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A block that bursts as soon as the ball itself touches it (by name: tags can be shared).</summary>
public class ObsDestroy : Component, IContactStart
{
    public GameObject? cubes;

    protected override void Start() => cubes = LoadTemplate("cubes");

    public void OnContactStart(GameObject other)
    {
        if (other.Name != "Player" || gameObject.IsDestroyed)
        {
            return;
        }
        cubes ??= LoadTemplate("cubes");
        DebrisPool.Spawn(this, cubes, transform.Position, 2f);
        Destroy(gameObject);
    }
}
