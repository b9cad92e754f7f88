using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The debris a block smashes into and the droplet of the ball's death burst. A burst is eight
/// fragments (the block cut in octants), drawn only: they fly without touching anything.
/// </summary>
internal static class DebrisTemplates
{
    /// <summary>The ball's collision group: whatever is put in it flies past the ball instead of knocking it.</summary>
    public const int DebrisGroup = 7;

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // Breakable and deadly blocks both burst into "cubes3"; breakable ones are by far the most
        // smashed, so the pieces wear their colour. "cubes" is the debris of the hard "cube2" blocks.
        engine.Templates.Register("cubes3", () => BlockBurst(engine, "cubes3", "cube1"));
        engine.Templates.Register("cubes", () => BlockBurst(engine, "cubes", "cube2"));
        engine.Templates.Register("cubesFire", () => FireBurst(engine));
        engine.Templates.Register("splash", Splash);
    }

    // The block's own shared material, so that a new colour theme recolours its debris as well.
    private static GameObject BlockBurst(GameEngine engine, string name, string block)
    {
        MeshRenderer? look = engine.Templates.Load(block).GetComponentInChildren<MeshRenderer>();
        Vector3 size = look != null ? look.transform.LossyScale : Vector3.One;
        Material material = look?.sharedMaterial ?? new Material(name, Color.White);
        return Burst(name, size, i => material);
    }

    private static GameObject FireBurst(GameEngine engine)
    {
        MeshRenderer? look = engine.Templates.Load("cube1").GetComponentInChildren<MeshRenderer>();
        Vector3 size = look != null ? look.transform.LossyScale : Vector3.One;
        Material[] flames =
        {
            new("fire debris orange", Color.FromHex("#FF6B1A")) { Emission = 0.6f },
            new("fire debris yellow", Color.FromHex("#FFC23D")) { Emission = 0.7f },
            new("fire debris red", Color.FromHex("#E6391F")) { Emission = 0.5f },
        };
        return Burst("cubesFire", size, i => flames[i % flames.Length]);
    }

    private static GameObject Burst(string name, Vector3 blockSize, Func<int, Material> materialFor)
    {
        var root = new GameObject(name);
        root.AddComponent<DebrisBurst>();
        Vector3 piece = blockSize * 0.42f;
        int i = 0;
        for (int x = -1; x <= 1; x += 2)
        {
            for (int y = -1; y <= 1; y += 2)
            {
                for (int z = -1; z <= 1; z += 2)
                {
                    var fragment = new GameObject(name + " piece");
                    fragment.Transform.SetParent(root.Transform, worldPositionStays: false);
                    fragment.Transform.LocalPosition = new Vector3(x, y, z) * blockSize * 0.25f;
                    fragment.Transform.LocalScale = piece;
                    fragment.AddComponent(new MeshRenderer(Mesh.Cube, materialFor(i++)));
                }
            }
        }
        return root;
    }

    private static GameObject Splash()
    {
        var drop = new GameObject("splash");
        drop.AddComponent(new MeshRenderer(Mesh.Sphere, new Material("splash", Color.FromHex("#F1FAEE"))));
        drop.AddComponent<SphereCollider>();
        // A unit mass: the pull of 50 per unit of distance then holds the splash to the ball
        // (about a third of a swing in its 0.3 s) instead of flinging it through.
        drop.AddComponent<RigidBody>();
        drop.AddComponent<SplashGravity>();
        return drop;
    }
}
