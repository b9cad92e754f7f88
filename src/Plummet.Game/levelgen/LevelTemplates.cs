using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The blocks the random level is made of, and the plain stand-ins for the other pieces the
/// generator loads. Each block template has its own shared material, so that a colour theme
/// repaints every copy of it (and its debris) at once.
/// </summary>
internal static class LevelTemplates
{
    /// <summary>
    /// A block fills one half of a 2-unit column and is half a unit thick: rows are 2 apart, so
    /// the ball always has a clear hop between them, and its landing height comes from this y scale.
    /// </summary>
    public static readonly Vector3 BlockScale = new(1, 0.5f, 1);

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var breakable = new Material("cube1", Color.FromHex("#F1FAEE"));
        var deadly = new Material("cube3", Color.FromHex("#E63946"));
        var hard = new Material("cube2", Color.FromHex("#457B9D"));
        var glass = new Material("cubeGlass", new Color(0.75f, 0.9f, 1f, 0.5f));
        var spring = new Material("cubeSpring", Color.FromHex("#2A9D8F"));
        var gold = new Material("coin", Color.FromHex("#FFC23D")) { Emission = 0.3f };
        var dark = new Material("bullet", Color.FromHex("#1D3557"));

        engine.Templates.Register("cube1", () => Block("cube1", "obs1", breakable));
        engine.Templates.Register("cube3", () => Block("cube3", "deadly", deadly));
        engine.Templates.Register("cube2", () => Block("cube2", "obs2", hard));
        engine.Templates.Register("cubeGlass", () => Block("cubeGlass", "obs1", glass));
        engine.Templates.Register("cubeSpring", () => Block("cubeSpring", "bouncy", spring));
        engine.Templates.Register("coin", () => Pickup("coin", gold));
        engine.Templates.Register("bullet", () => Pickup("bullet", dark));
    }

    private static GameObject Block(string name, string tag, Material material)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.LocalScale = BlockScale;
        go.AddComponent<BoxCollider>();
        go.AddComponent(new MeshRenderer(Mesh.Cube, material));
        return go;
    }

    private static GameObject Pickup(string name, Material material)
    {
        var go = new GameObject(name);
        go.Transform.LocalScale = new Vector3(0.5f);
        go.AddComponent(new SphereCollider { isTrigger = true });
        go.AddComponent(new MeshRenderer(Mesh.Sphere, material));
        return go;
    }
}
