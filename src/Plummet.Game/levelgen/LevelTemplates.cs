using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The blocks the random level is made of, registered with the other pieces the generator
/// loads (the coin, the coin box, the glass box and the bullet, built with the obstacles). Each block template has its own shared material, so that a colour theme
/// repaints every copy of it (and its debris) at once.
/// </summary>
internal static class LevelTemplates
{
    /// <summary>
    /// A block fills one half of a 2-unit column and is half a unit thick: rows are 2 apart, so
    /// the ball always has a clear hop between them, and its landing height comes from this y scale.
    /// </summary>
    public static readonly Vector3 BlockScale = new(1, 0.5f, 1);

    /// <summary>The deadly block's parts that the colour theme marks.</summary>
    public const string SpikesName = "Spikes";

    public const string RimName = "Outline";

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // A little glow keeps the theme colours bright on the faces the light only grazes.
        var breakable = new Material("cube1", Color.FromHex("#E63946")) { Emission = 0.2f };
        var deadly = new Material("cube3", Color.FromHex("#F1FAEE")) { Emission = 0.2f };
        var hard = new Material("cube2", Color.FromHex("#457B9D"));
        var spikes = new Material("spikes", DeadlyMarks.Dark);
        var rim = new Material("spikeRim", DeadlyMarks.Dark);

        // Both kinds the generator places tidy themselves up round the ball.
        engine.Templates.Register("cube1", () => Tidy(Block("cube1", "obs1", breakable)));
        engine.Templates.Register("cube3", () => Tidy(Spiked(Block("cube3", "deadly", deadly), spikes, rim)));
        engine.Templates.Register("cube2", () => Block("cube2", "obs2", hard));
        engine.Templates.Register("cubeGlass", () => HazardTemplates.CubeGlass(engine));
        // The generator also loads the coin and the coin box: register them with its blocks.
        PickupTemplates.Register(engine);
        engine.Templates.Register("bullet", () => HazardTemplates.Bullet(engine));
    }

    private static GameObject Block(string name, string tag, Material material)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.LocalScale = BlockScale;
        go.AddComponent<BoxCollider>();
        go.AddComponent(new MeshRenderer(Mesh.Cube, material));
        return go;
    }

    private static GameObject Tidy(GameObject block)
    {
        block.AddComponent<DestoryHighCubes>();
        return block;
    }

    /// <summary>
    /// Some colour themes give both block kinds (nearly) the same colour, so a deadly block also
    /// has its own shape: a frame and a bed of spikes on top, each in a material of its own that
    /// the theme makes dark or light (<see cref="DeadlyMarks"/>). The collider stays the plain box,
    /// so a landing feels the same on either kind.
    /// </summary>
    private static GameObject Spiked(GameObject block, Material spikes, Material rim)
    {
        Vector3 scale = block.Transform.LocalScale;
        // The block's own renderer comes first, so its debris and the themes find the block material.
        var frame = new GameObject(RimName);
        frame.Transform.SetParent(block.Transform, worldPositionStays: false);
        // A little wider and taller than the block but shallower, so it shows only as a rim.
        frame.Transform.LocalScale = new Vector3(1.08f, 1 + 0.08f / scale.Y, 0.96f);
        frame.AddComponent(new MeshRenderer(Mesh.Cube, rim));

        var bed = new GameObject(SpikesName);
        bed.Transform.SetParent(block.Transform, worldPositionStays: false);
        // Undo the block's squash so the spikes are built in world units, standing on the top face.
        bed.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        bed.Transform.LocalScale = new Vector3(1 / scale.X, 1 / scale.Y, 1 / scale.Z);
        bed.AddComponent(new MeshRenderer(SpikeMesh(scale.X, scale.Z), spikes));
        return block;
    }

    /// <summary>A bed of four-sided spikes covering a top face of the given width and depth.</summary>
    internal static Mesh SpikeMesh(float width, float depth)
    {
        const int across = 4;
        const int deep = 3;
        const float height = 0.22f;
        float cellX = width / across, cellZ = depth / deep;
        float baseHalfX = cellX * 0.45f, baseHalfZ = cellZ * 0.45f;
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        for (int i = 0; i < across; i++)
        {
            for (int k = 0; k < deep; k++)
            {
                float cx = -width / 2 + cellX * (i + 0.5f);
                float cz = -depth / 2 + cellZ * (k + 0.5f);
                int b = vertices.Count;
                vertices.Add(new Vector3(cx - baseHalfX, 0, cz + baseHalfZ)); // front left
                vertices.Add(new Vector3(cx + baseHalfX, 0, cz + baseHalfZ)); // front right
                vertices.Add(new Vector3(cx + baseHalfX, 0, cz - baseHalfZ)); // back right
                vertices.Add(new Vector3(cx - baseHalfX, 0, cz - baseHalfZ)); // back left
                vertices.Add(new Vector3(cx, height, cz)); // tip
                // Counter-clockwise seen from outside: front, right, back, left.
                indices.AddRange([b, b + 1, b + 4, b + 1, b + 2, b + 4, b + 2, b + 3, b + 4, b + 3, b, b + 4]);
            }
        }
        return Mesh.Create("spikes", vertices.ToArray(), indices.ToArray());
    }
}
