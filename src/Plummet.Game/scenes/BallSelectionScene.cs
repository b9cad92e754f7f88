using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Scene 1: the ball-selection screen. A column of balls, each on its own small block, 3 units
/// apart; dragging scrolls the column and the ball at the scroll height hops.
/// </summary>
internal static class BallSelectionScene
{
    /// <summary>Spacing of the items: the scroll and the choice both work in steps of it.</summary>
    public const float ItemSpacing = 3;

    /// <summary>The balls on offer, top to bottom.</summary>
    public static readonly Color[] BallColors =
    [
        new(0.96f, 0.96f, 0.93f),
        Color.FromHex("#E63946"),
        Color.FromHex("#2A9D8F"),
        Color.FromHex("#F4A261"),
        Color.FromHex("#6A4C93"),
    ];

    // The camera sits this far in front of the column, the depth at which the finger is read.
    internal const float CameraDistance = 8;

    private static readonly ButtonLook PlayLook = new(new Vector2(420, 130), new Color(0.22f, 0.36f, 0.68f), 24, 60, new Vector2(400, 110));

    public static void Build(Scene s)
    {
        GameObject cameraObject = s.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 0.5f, CameraDistance);
        Camera camera = cameraObject.AddComponent(new Camera { backgroundColor = new Color(0.1f, 0.11f, 0.16f) });

        GameObject column = s.CreateObject("Selection");
        var blockMaterial = new Material("itemBlock", new Color(0.55f, 0.6f, 0.7f));
        for (int i = 0; i < BallColors.Length; i++)
        {
            Item(s, column.Transform, i, BallColors[i], blockMaterial);
        }
        column.AddComponent(new DragDownScript { cam = camera, itemNumber = BallColors.Length - 1 });
        column.AddComponent<StorgeScript>();

        Transform canvas = s.CreateObject("Canvas").Transform;
        GameObject level = s.CreateObject("LevelText", canvas);
        level.Transform.LocalPosition = new Vector3(0, 820, 0);
        level.AddComponent(new Text { fontSize = 80, size = new Vector2(900, 110) });
        level.AddComponent<LevelTextBagScript>();
        GameObject score = s.CreateObject("ScoreText", canvas);
        score.Transform.LocalPosition = new Vector3(0, 700, 0);
        score.AddComponent(new Text { fontSize = 64, size = new Vector2(900, 90) });
        score.AddComponent<ScoreBagScript>();
        Button play = TextButtonBuilder.Build(s, canvas, "PlayButton", "play", new Vector3(0, -780, 0), PlayLook);
        play.onClick = play.gameObject.AddComponent<BackScriptButton>().goBack;
        // The way back answers the Back key and a pad's B, and has the focus to begin with.
        play.cancel = true;
        play.autoFocus = true;
    }

    // An item: the ball (its first child, as the column expects), the block it lands on and a
    // little wing that tips with the ball's hop.
    private static void Item(Scene s, Transform column, int index, Color color, Material blockMaterial)
    {
        GameObject item = s.CreateObject("Item" + index, column);
        item.Transform.LocalPosition = new Vector3(0, -ItemSpacing * index, 0);

        GameObject ball = s.CreateObject("Ball", item.Transform);
        ball.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        ball.Transform.LocalScale = new Vector3(0.6f);
        ball.AddComponent(new SphereCollider { friction = 0 });
        ball.AddComponent(new RigidBody { mass = 1, drag = 0, angularDrag = 0 });
        GameObject sphere = s.CreateObject("Sphere", ball.Transform);
        sphere.AddComponent(new MeshRenderer(Mesh.Sphere, new Material("ball" + index, color)));
        sphere.AddComponent<SphereMishScript>();
        // The top ball greets the player hopping; the others wait for the scroll.
        SphereJumpScript jump = ball.AddComponent(new SphereJumpScript { sphere = sphere, active = index == 0 });

        GameObject block = s.CreateObject("Block", item.Transform);
        block.Transform.LocalPosition = new Vector3(0, -0.7f, 0);
        block.Transform.LocalScale = new Vector3(1.4f, 0.4f, 1.4f);
        block.AddComponent(new BoxCollider { size = Vector3.One });
        block.AddComponent(new MeshRenderer(Mesh.Cube, blockMaterial));

        GameObject wing = s.CreateObject("Wing", item.Transform);
        wing.Transform.LocalPosition = new Vector3(1.1f, -0.2f, 0);
        wing.Transform.LocalScale = new Vector3(0.5f, 0.12f, 0.35f);
        wing.AddComponent(new MeshRenderer(Mesh.Cube, new Material("wing" + index, color)));
        wing.AddComponent(new BagBirdScript { SJS = jump });
    }
}
