using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// A shatter request: attached to a block (from the scene's <see cref="ShatterPool"/>), it swaps
/// the block for a burst of debris at the block's place and removes the block. The debris kind
/// follows what the block was: a block the burning ball smashed is renamed "Fire" and bursts into
/// flames, whatever its tag.
/// </summary>
public class shaterDown : Component
{
    private GameObject? cubes;
    private GameObject? cubes3;
    private GameObject? cubesFire;
    public Vector3 pos;

    // The scene's pool this request came from and goes back to once its block has gone.
    internal ShatterPool? home;

    /// <summary>
    /// A shatter request. A block already asked to shatter keeps its one request: only the first
    /// ever runs, so a second would do nothing but cost a component each frame the rule holds.
    /// </summary>
    public static void Request(GameObject block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (block.GetComponent<shaterDown>() == null)
        {
            block.AddComponent(ShatterPool.Take(block.Scene));
        }
    }

    // A pooled request keeps the templates it found in its first life: they are the engine's, the
    // same for every block of the scene, and looking them up again cost each landing its lookups.
    protected override void Awake()
    {
        cubes ??= LoadTemplate("cubes");
        cubes3 ??= LoadTemplate("cubes3");
        cubesFire ??= LoadTemplate("cubesFire");
    }

    // Runs once, on the first enable; the block goes at the end of this frame, so any further
    // requests attached to it meanwhile never start and the block bursts only once.
    protected override void Start()
    {
        pos = transform.Position;
        GameObject? debris = ChooseDebris();
        if (debris != null)
        {
            DebrisPool.Spawn(this, debris, pos, 1.5f);
        }
        Destroy(gameObject);
    }

    protected override void OnDestroy() => home?.Return(this);

    private GameObject? ChooseDebris()
    {
        if (gameObject.Name == "Fire")
        {
            return cubesFire;
        }
        return gameObject.Tag switch
        {
            "obs1" => cubes3,
            "obs2" => cubes,
            "deadly" => cubes3,
            _ => null,
        };
    }
}
