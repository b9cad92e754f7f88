using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Coins, the coin box, the coin it releases, the coin burst and the bolt. Pickups are gold in
/// every colour theme (no theme touches their materials); a darker rim keeps a coin readable on
/// the golden walls some themes have. Nothing here draws a random number: the main level loads
/// these templates at creation, and a draw would change its whole game.
/// </summary>
internal static class PickupTemplates
{
    /// <summary>A coin's width in world units; its collider is the ball's reach for it.</summary>
    private const float CoinSize = 0.5f;

    /// <summary>A coin knocked out of a box is a little smaller than a free one.</summary>
    private const float ReleasedCoinSize = 0.35f;

    /// <summary>Coins a box holds before it is spent.</summary>
    private const int CoinsPerBox = 3;

    private static readonly Color Gold = Color.FromHex("#FFC23D");

    public static void Register(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var face = new Material("coin", Gold) { Emission = 0.3f };
        var rim = new Material("coin rim", Color.FromHex("#B7791F")) { Emission = 0.15f };
        var box = new Material("coin box", Color.FromHex("#5C3A21"));
        Mesh disc = Disc("coin", 24);
        Mesh bolt = Bolt();

        engine.Templates.Register("coin", () => Coin(engine, disc, face, rim));
        engine.Templates.Register("coinEffect", CoinBurst);
        engine.Templates.Register("coinHit", () => ReleasedCoin(disc, face, rim));
        engine.Templates.Register("cubeSpring", () => CoinBox(engine, box, disc, face, rim));
        engine.Templates.Register("thunder", () => Thunder(bolt, face, rim));
    }

    private static GameObject Coin(GameEngine engine, Mesh disc, Material face, Material rim)
    {
        GameObject coin = CoinLook("coin", disc, face, rim);
        coin.Transform.LocalScale = new Vector3(CoinSize);
        coin.AddComponent(new SphereCollider { isTrigger = true });
        coin.AddComponent(new CoinScript { CoinEffect = engine.Templates.Load("coinEffect") });
        return coin;
    }

    private static GameObject CoinBurst()
    {
        var burst = new GameObject("coinEffect");
        burst.AddComponent(new ParticleEmitter
        {
            // Paler than the coin, so the sparks still shine on the golden walls.
            startColor = Color.FromHex("#FFE680"),
            endColor = new Color(1f, 0.76f, 0.24f, 0f),
            emitting = false,
            burstOnEnable = 24,
            maxParticles = 24,
            lifetime = 0.6f,
            startSpeed = 3.5f,
            startSize = 0.22f,
            endSize = 0.06f,
            gravity = 6f,
        });
        burst.AddComponent<CoinEffectDestroy>();
        return burst;
    }

    /// <summary>
    /// The coin a box lets out. It is not a "coin": a collectable coin would burst at once on the
    /// box it comes out of. Its box collider is off until it is knocked out downwards.
    /// </summary>
    private static GameObject ReleasedCoin(Mesh disc, Material face, Material rim)
    {
        GameObject coin = CoinLook("coinHit", disc, face, rim);
        coin.Transform.LocalScale = new Vector3(ReleasedCoinSize);
        coin.AddComponent(new RigidBody { useGravity = false });
        coin.AddComponent(new BoxCollider { enabled = false });
        return coin;
    }

    /// <summary>
    /// A dark block with a gold frame and a gold coin on its face, held on a spring. When it is
    /// spent it loses both and stays a plain dark block.
    /// </summary>
    private static GameObject CoinBox(GameEngine engine, Material look, Mesh disc, Material face, Material rim)
    {
        Vector3 scale = LevelTemplates.BlockScale;
        var box = new GameObject("cubeSpring") { Tag = "bouncy" };
        box.Transform.LocalScale = scale;
        box.AddComponent<BoxCollider>();
        box.AddComponent(new MeshRenderer(Mesh.Cube, look));
        box.AddComponent(new RigidBody { useGravity = false, angularDrag = 0.5f });
        box.AddComponent(new SpringJoint { frequency = 4f, dampingRatio = 0.3f });
        box.AddComponent(new ScubeScript { objectInside = engine.Templates.Load("coinHit"), objectNumber = CoinsPerBox });

        // A little wider and taller than the box but shallower, so it shows only as a rim.
        var frame = new GameObject("Frame");
        frame.Transform.SetParent(box.Transform, worldPositionStays: false);
        frame.Transform.LocalScale = new Vector3(1.08f, 1 + 0.08f / scale.Y, 0.96f);
        frame.AddComponent(new MeshRenderer(Mesh.Cube, rim));

        // The coin on the face the camera sees, built in world units (the box's squash undone).
        GameObject mark = CoinLook("Mark", disc, face, rim);
        mark.Transform.SetParent(box.Transform, worldPositionStays: false);
        mark.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        mark.Transform.LocalScale = new Vector3(0.36f) / scale;
        return box;
    }

    private static GameObject Thunder(Mesh bolt, Material face, Material rim)
    {
        var thunder = new GameObject("thunder");
        thunder.AddComponent(new MeshRenderer(bolt, face));
        // A darker copy just behind and a little larger outlines the bolt.
        var edge = new GameObject("Edge");
        edge.Transform.SetParent(thunder.Transform, worldPositionStays: false);
        edge.Transform.LocalPosition = new Vector3(0, 0, -0.02f);
        edge.Transform.LocalScale = new Vector3(1.15f, 1.1f, 1f);
        edge.AddComponent(new MeshRenderer(bolt, rim));
        thunder.AddComponent<ThunderScript>();
        return thunder;
    }

    /// <summary>A coin of unit width facing the camera: a darker rim round a raised golden face.</summary>
    private static GameObject CoinLook(string name, Mesh disc, Material face, Material rim)
    {
        var coin = new GameObject(name);
        Part(coin, "Rim", disc, rim, new Vector3(1f, 1f, 0.8f));
        Part(coin, "Face", disc, face, new Vector3(0.8f, 0.8f, 1f));
        return coin;
    }

    private static void Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 scale)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(parent.Transform, worldPositionStays: false);
        part.Transform.LocalScale = scale;
        part.AddComponent(new MeshRenderer(mesh, material));
    }

    /// <summary>A flat cylinder of unit width and 0.24 thickness, its faces towards ±z.</summary>
    internal static Mesh Disc(string name, int segments)
    {
        var outline = new Vector2[segments];
        var all = new int[segments];
        for (int i = 0; i < segments; i++)
        {
            // Clockwise seen from the front, as Extrude expects.
            float a = -MathF.Tau * i / segments;
            outline[i] = new Vector2(0.5f * DetMath.Cos(a), 0.5f * DetMath.Sin(a));
            all[i] = i;
        }
        return Extrude(name, outline, [all], 0.12f);
    }

    /// <summary>A zig-zag lightning bolt about 0.25 wide and 0.6 tall, 0.08 thick.</summary>
    internal static Mesh Bolt()
    {
        Vector2[] outline =
        [
            new(-0.02f, 0.30f), new(0.12f, 0.30f), new(0.03f, 0.05f), new(0.13f, 0.05f),
            new(-0.08f, -0.30f), new(0.00f, -0.03f), new(-0.10f, -0.03f),
        ];
        // Upper bar, middle step and lower point, each convex.
        int[][] pieces = [[0, 1, 2, 6], [6, 2, 3, 5], [5, 3, 4]];
        return Extrude("bolt", outline, pieces, 0.04f);
    }

    /// <summary>
    /// A flat shape pushed out along z: <paramref name="outline"/> goes clockwise seen from the
    /// front (+z), and <paramref name="pieces"/> cut it into convex parts, also clockwise.
    /// </summary>
    private static Mesh Extrude(string name, Vector2[] outline, int[][] pieces, float halfDepth)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        int n = outline.Length;
        foreach (Vector2 p in outline)
        {
            vertices.Add(new Vector3(p, halfDepth));
        }
        foreach (Vector2 p in outline)
        {
            vertices.Add(new Vector3(p, -halfDepth));
        }
        foreach (int[] piece in pieces)
        {
            for (int k = 1; k + 1 < piece.Length; k++)
            {
                // Counter-clockwise seen from outside: the front fan runs backwards, the back one forwards.
                indices.AddRange([piece[0], piece[k + 1], piece[k]]);
                indices.AddRange([n + piece[0], n + piece[k], n + piece[k + 1]]);
            }
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            indices.AddRange([i, j, n + j, i, n + j, n + i]);
        }
        return Mesh.Create(name, vertices.ToArray(), indices.ToArray());
    }
}
