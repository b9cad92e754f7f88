/*
 * Builds a showcase scene that an engine can load without the full game: camera, block board,
 * spike, canvas texts, ball, buttons and a progress bar. Register hands the engine a callback, and
 * Build does the work when that callback runs. The optional steering name changes three things:
 * one block becomes a handle, the help texts change, and AddSteering attaches the chosen component
 * in place of the ball's own steering. The order in Build matters, because the score text and the
 * handle block must exist before the ball's components are wired to them.
 */
using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>
/// A small showcase for --demo: a ball hopping on a board of blocks, lit, with a trail, sparks
/// and a few canvas elements. It shows what the desktop draws without the full game.
/// </summary>
internal static class DemoScene
{
    public const int BuildIndex = 900;

    /// <summary>
    /// The lambda captures the steering name unchecked, so an unknown name throws from AddSteering
    /// when the scene is built, not here.
    /// </summary>
    public static void Register(GameEngine engine, string? steering = null) => engine.RegisterScene(BuildIndex, scene => Build(scene, steering));

    private static void Build(Scene scene, string? steering)
    {
        scene.Physics.Gravity = new Vector3(0, Plummet.Game.Board.Gravity, 0);

        GameObject cam = scene.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 3.5f, 13);
        // Numerics wants radians. A view along -Z tilted 18 degrees down from y 3.5 drops 13 * tan
        // 18, about 4.2, and so meets the board's plane z = 0 near y -0.7.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -18 * MathF.PI / 180);
        Camera camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 55;
        camera.backgroundColor = Color.FromHex("#1D3557");

        var top = new Material("block", Color.FromHex("#F1FAEE"));
        var mid = new Material("block2", Color.FromHex("#A8DADC"));
        var deadly = new Material("deadly", Color.FromHex("#E63946"));
        var glow = new Material("glow", Color.FromHex("#FFD166")) { Emission = 0.4f };
        var handle = new Material("handle", Color.FromHex("#FF8C42")) { Emission = 0.2f };
        GameObject? handleBlock = null;
        for (int row = 0; row < 8; row++)
        {
            for (int col = 0; col < 8; col++)
            {
                GameObject b = scene.CreateObject($"block {row},{col}");
                // Subtracting 3.5 centres the eight columns on x 0, from -3.5 to 3.5. Rows go down
                // 2 units each, from y 0 to -14.
                b.Transform.Position = new Vector3(col - 3.5f, -row * 2f, 0);
                b.Transform.LocalScale = new Vector3(0.95f, 0.5f, 1.2f);
                // Without steering no block qualifies, so handleBlock stays null and column 5 of
                // the top row looks like its neighbours.
                bool isHandle = steering != null && row == 0 && col == HandleColumn;
                // The first match wins: the handle, then the rest of row 0, which keeps (0,5) from
                // turning deadly although its sum is 5. Below that, (2,3) sums to 5 and is deadly,
                // (3,4) sums to 7 and glows, and (1,1) gets the mid colour. Sums end at 14, so
                // none divides by both 5 and 7.
                Material m = isHandle ? handle : row == 0 ? top : (row + col) % 5 == 0 ? deadly : (row + col) % 7 == 0 ? glow : mid;
                b.AddComponent(new MeshRenderer(Mesh.Cube, m));
                b.AddComponent<BoxCollider>();
                if (isHandle)
                {
                    handleBlock = b;
                }
            }
        }

        // A spike on the middle of the top row shows a custom mesh.
        Mesh spike = Mesh.Create("spike", [new(-0.4f, 0, -0.4f), new(0.4f, 0, -0.4f), new(0.4f, 0, 0.4f), new(-0.4f, 0, 0.4f), new(0, 0.9f, 0)], [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0]);
        GameObject spikeObj = scene.CreateObject("spike");
        // x 2.5 is the centre of column 6 (6 - 3.5), and y 0.25 is half the block height of 0.5,
        // so the spike's base sits on the block's top face.
        spikeObj.Transform.Position = new Vector3(2.5f, 0.25f, 0);
        spikeObj.AddComponent(new MeshRenderer(spike, deadly));

        GameObject canvas = scene.CreateObject("Canvas");
        Text counter = AddText(scene, canvas, "SCORE 0", new Vector2(0, 700), 90);
        AddText(scene, canvas, "PLUMMET DEMO", new Vector2(0, 820), 64).color = Color.FromHex("#FFD166");
        if (steering == null)
        {
            AddText(scene, canvas, "hold the left button and drag", new Vector2(0, -820), 44);
        }
        else
        {
            AddText(scene, canvas, steering, new Vector2(0, -770), 48).color = Color.FromHex("#FFD166");
            AddText(scene, canvas, SteeringHelp(steering), new Vector2(0, -840), 40);
        }

        GameObject ball = scene.CreateObject("Player");
        ball.Tag = "Player";
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.Transform.LocalScale = new Vector3(0.6f);
        RigidBody rb = ball.AddComponent<RigidBody>();
        // Blocks are only 0.5 high, so a fast ball tested just at its end positions could pass
        // through one between two physics steps.
        rb.continuousCollision = true;
        ball.AddComponent<SphereCollider>();
        ball.AddComponent(new MeshRenderer(Mesh.Sphere, new Material("ball", Color.FromHex("#FF8C42"))));
        Trail trail = ball.AddComponent<Trail>();
        trail.color = Color.FromHex("#FFD166").WithAlpha(0.8f);
        trail.startWidth = 0.5f;
        trail.time = 0.35f;
        ParticleEmitter sparks = ball.AddComponent<ParticleEmitter>();
        sparks.startColor = Color.FromHex("#FFB703");
        // Alpha 0 at the end lets each spark fade out instead of vanishing abruptly.
        sparks.endColor = Color.FromHex("#E63946").WithAlpha(0);
        sparks.rate = 30;
        sparks.drift = new Vector3(0, 0.8f, 0);
        DemoBall demoBall = ball.AddComponent<DemoBall>();
        demoBall.Counter = counter;
        if (steering != null)
        {
            // The chosen component steers; the demo's own finger-following stops.
            demoBall.Steer = false;
            // The handle block is not null here: steering is set, and the loop has visited row 0,
            // HandleColumn. That holds only while HandleColumn stays within 0 to 7.
            AddSteering(steering, ball, handleBlock!, camera);
        }

        string[] sprites = ["sound_on", "star", "restart", "ranking", "bag"];
        for (int i = 0; i < sprites.Length; i++)
        {
            GameObject go = scene.CreateObject(sprites[i], canvas.Transform);
            // Five icons 200 apart run from x -400 to 400, centred on 0 with 50 between their
            // 150-wide pictures. Another sprite needs a new start value to stay centred.
            go.Transform.LocalPosition = new Vector3(-400 + i * 200, -650, 0);
            Image img = go.AddComponent<Image>();
            img.sprite = sprites[i];
            img.size = new Vector2(150, 150);
            go.AddComponent<Button>();
        }
        GameObject bar = scene.CreateObject("progress", canvas.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 600, 0);
        Image back = bar.AddComponent<Image>();
        back.size = new Vector2(700, 36);
        back.cornerRadius = 18;
        back.color = new Color(1, 1, 1, 0.25f);
        GameObject barFill = scene.CreateObject("progress fill", canvas.Transform);
        // The fill shares the bar's position and size, so the two line up; a fill of 0.6 stands
        // for 420 of the 700 units.
        barFill.Transform.LocalPosition = new Vector3(0, 600, 0);
        Image fill = barFill.AddComponent<Image>();
        fill.size = new Vector2(700, 36);
        fill.color = Color.FromHex("#06D6A0");
        fill.fillAmount = 0.6f;
    }

    // The top-row block the drag and turn styles act on.
    private const int HandleColumn = 5;

    /// <summary>
    /// Attaches one component per name, to the ball or, for the drag and turn styles, to the block.
    /// Names match case-sensitively. A new style needs a case here and an arm in SteeringHelp,
    /// whose fallback would otherwise describe the turning block.
    /// </summary>
    private static void AddSteering(string name, GameObject ball, GameObject block, Camera camera)
    {
        switch (name)
        {
            case "TouchScript":
                ball.AddComponent(new TouchScript { sensorCam = camera });
                break;
            case "swipeDetector":
                ball.AddComponent(new swipeDetector { cam = camera });
                break;
            case "swipeTest":
                ball.AddComponent(new swipeTest { cam = camera });
                break;
            case "SwipeScript":
                ball.AddComponent<SwipeScript>();
                break;
            case "keyMove":
                ball.AddComponent<keyMove>();
                break;
            case "ClickMove":
                ball.AddComponent<ClickMove>();
                break;
            case "DragDropScript":
                block.AddComponent<DragDropScript>();
                break;
            case "CylinderRotatScript":
                block.AddComponent(new CylinderRotatScript { cam = camera });
                break;
            default:
                throw new ArgumentException($"no steering style '{name}'", nameof(name));
        }
    }

    /// <summary>
    /// The fallback arm serves CylinderRotatScript. An unknown name gets that text too, but
    /// AddSteering then throws later in the same build.
    /// </summary>
    private static string SteeringHelp(string name) => name switch
    {
        "TouchScript" => "hold the button: the ball runs to the pointer",
        "swipeDetector" => "drag sideways: the ball moves with the pointer",
        "swipeTest" => "drag sideways: the ball follows",
        "SwipeScript" => "hold left or right of the middle",
        "keyMove" => "tap \u2192: each release nudges the ball",
        "ClickMove" => "click: the ball steps right, then left",
        "DragDropScript" => "press the orange block and drag",
        _ => "drag sideways: the orange block turns",
    };

    /// <summary>
    /// The text also names the object. Returning the component lets callers recolour it or keep it,
    /// as the score counter does.
    /// </summary>
    private static Text AddText(Scene scene, GameObject canvas, string text, Vector2 at, float size)
    {
        GameObject go = scene.CreateObject(text, canvas.Transform);
        go.Transform.LocalPosition = new Vector3(at, 0);
        Text t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        // The box is 1000 wide whatever the text, and its height follows the font: size 90 gives
        // 117.
        t.size = new Vector2(1000, size * 1.3f);
        return t;
    }
}
