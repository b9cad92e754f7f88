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

    /// <summary>The balls on offer, top to bottom; the first is the one a new player plays.</summary>
    public static readonly Color[] BallColors =
    [
        Color.FromHex("#FFFDF5"),
        Color.FromHex("#E63946"),
        Color.FromHex("#2A9D8F"),
        Color.FromHex("#F4A261"),
        Color.FromHex("#6A4C93"),
    ];

    // Canvas pixels from the top of the screen to the header's lower edge.
    private const float HeaderBottom = 360;

    // The camera sits this far in front of the column, the depth at which the finger is read...
    internal const float CameraDistance = 8;

    // ...and this far below the chosen ball, so that the next ball down shows above "play".
    private const float CameraDrop = 1.4f;

    /// <summary>The colour of the ball the player chose (the first one for a choice out of range).</summary>
    public static Color Chosen(int choice) => BallColors[(uint)choice < (uint)BallColors.Length ? choice : 0];

    // Endless mode opens from a smaller button beside "play", clear of it and of the screen's edge.
    private static readonly ButtonLook EndlessLook = new(new Vector2(230, 110), new Color(0.51f, 0.22f, 0.93f), 24, 44, new Vector2(210, 90));

    private static readonly ButtonLook PlayLook = new(new Vector2(420, 130), new Color(0.22f, 0.36f, 0.68f), 24, 60, new Vector2(400, 110));

    public static void Build(Scene s)
    {
        GameObject cameraObject = s.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 0.5f - CameraDrop, CameraDistance);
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
        // The header: what the screen is, then the level and the score. The column scrolls under
        // it, clipped at its lower edge so no ball runs through the words.
        camera.clipTop = HeaderBottom / 1920f;
        GameObject title = s.CreateObject("TitleText", canvas);
        title.Transform.LocalPosition = new Vector3(0, 860, 0);
        title.AddComponent(new Text { text = "CHOOSE YOUR BALL", fontSize = 76, color = Color.FromHex("#FFD166"), size = new Vector2(1000, 100) });
        GameObject level = s.CreateObject("LevelText", canvas);
        level.Transform.LocalPosition = new Vector3(0, 750, 0);
        level.AddComponent(new Text { fontSize = 72, size = new Vector2(900, 100) });
        level.AddComponent<LevelTextBagScript>();
        GameObject score = s.CreateObject("ScoreText", canvas);
        score.Transform.LocalPosition = new Vector3(0, 655, 0);
        score.AddComponent(new Text { fontSize = 60, size = new Vector2(900, 84) });
        score.AddComponent<ScoreBagScript>();
        GameObject rule = s.CreateObject("HeaderRule", canvas);
        rule.Transform.LocalPosition = new Vector3(0, 960 - HeaderBottom, 0);
        rule.AddComponent(new Image { size = new Vector2(880, 4), color = new Color(1, 1, 1, 0.25f) });
        Button play = TextButtonBuilder.Build(s, canvas, "PlayButton", "play", new Vector3(0, -780, 0), PlayLook);
        play.onClick = play.gameObject.AddComponent<BackScriptButton>().goBack;
        // The way back answers the Back key and a pad's B, and has the focus to begin with.
        play.cancel = true;
        play.autoFocus = true;
        Button endless = TextButtonBuilder.Build(s, canvas, "EndlessButton", "ENDLESS", new Vector3(380, -780, 0), EndlessLook);
        endless.onClick = endless.gameObject.AddComponent<EndlessEntry>().play;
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

        // The tilt follows the ball's hop on an unseen pivot: a visible slab beside the block read as debris.
        GameObject pivot = s.CreateObject("Tilt", item.Transform);
        pivot.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        pivot.AddComponent(new BagBirdScript { SJS = jump });
    }
}
