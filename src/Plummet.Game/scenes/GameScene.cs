using System.Numerics;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Scene 0, the game: the level's root, the ball and its camera, the wall behind the board, the
/// finish line, and the canvas with the HUD, the game-over screen and its buttons. It is built
/// afresh for every level, restart and return from another screen.
/// </summary>
internal static class GameScene
{
    /// <summary>The ball drops in from here onto the board's first row.</summary>
    public static readonly Vector3 BallStart = new(0, 0.5f, 0);

    /// <summary>The finish line is one wide slab, so the ball lands on it wherever it was steered.</summary>
    public static readonly Vector3 FinishSize = new(2000, 0.5f, 3);

    // How far the chequered strip of the finish reaches either way of the centre.
    private const float ChequerReach = 160;
    private const float ChequerSquare = 0.25f;

    // Built once for the process: every level's finish line shares it, so a load neither rebuilds
    // it nor gives the renderer a new mesh to upload.
    private static readonly Mesh Chequer = ChequerMesh();

    private const float ViewTilt = 10;

    // UI layers: game-over screen over the HUD, the flash over that, the rating board on top.
    private const int ButtonOrder = 36;
    private const int FlashOrder = 45;

    private static readonly Color ButtonColor = Color.FromHex("#EF476F");
    private static readonly Color SecondButtonColor = Color.FromHex("#118AB2");
    private static readonly Color StampColor = Color.FromHex("#06D6A0");

    public static void Build(Scene s)
    {
        // The level: the generator places the blocks under this object and moves the finish line.
        GameObject obsFile = s.CreateObject("Obs");
        // Before the generator, so that it finds the window when it places the blocks.
        obsFile.AddComponent<RowWindow>();
        AddObsAL generator = obsFile.AddComponent<AddObsAL>();
        obsFile.AddComponent<Level>();
        GameObject finish = BuildFinishLine(s);
        generator.finishLine = finish;
        DebrisPool.Build(s);

        BuildPlay(s, obsFile, BallStart, endless: false);
    }

    /// <summary>
    /// Everything round the board that the game and endless mode share, in the order the game
    /// has always built it: the ball, its camera and the wall, the canvas with the HUD, the
    /// game-over screen and its buttons, the sound button, the adverts, the colour theme and the
    /// player component. Endless mode has "BACK" in place of "RANKING" and no bag button.
    /// </summary>
    internal static void BuildPlay(Scene s, GameObject obsFile, Vector3 ballStart, bool endless)
    {
        GameEngine engine = s.Engine;
        BallObjects ball = BallBuilder.BuildBall(s, ballStart);
        // Its own group, so that nothing put in it knocks the ball off course.
        ball.Body.collisionGroup = DebrisTemplates.DebrisGroup;
        ball.Ball.AddComponent(new vibrateExplode { enabled = false });
        // The ball the player chose, slightly glowing so that it reads against every theme.
        ball.Sphere.GetComponent<MeshRenderer>()!.material = new Material("ball", BallSelectionScene.Chosen(GameSettings.BallChoice)) { Emission = 0.35f };

        CameraRigObjects rig = BallBuilder.BuildCameraRig(s, ball, new Vector2(ballStart.X, ballStart.Y + CameraScript.HeightAboveGround));
        rig.Camera.backgroundColor = Color.FromHex("#1B1B2F");
        // Looking a little down shows the rows coming up rather than empty space above the ball.
        // Steering uses its own unrotated camera, so a drag still moves the ball as far as the finger.
        rig.CameraObject.Transform.LocalRotation = DetMath.AxisAngle(Vector3.UnitX, -ViewTilt * MathF.PI / 180);
        GameObject wall = BuildWall(s, rig.Rig.Transform);

        Transform canvas = s.CreateObject("Canvas").Transform;
        HudObjects hud = HudBuilder.Build(s, canvas, obsFile);
        GameObject flash = BuildFlash(s, canvas);
        GameObject fade = BuildFade(s, canvas);
        GameObject levelStamp = BuildLevelStamp(s, canvas);
        GameObject rateBoard = RatingBoardBuilder.Build(s, canvas);

        Button restartPress = TextButton(s, canvas, "RestartButton", "RESTART", new Vector3(-215, -420, 0), new Vector2(390, 150), ButtonColor);
        GameObject restartButton = restartPress.gameObject;
        restart restartAction = restartButton.AddComponent(new restart { player = ball.Ball });
        restartPress.onClick = restartAction.RestartGame;
        // Enter or a pad's A restarts at once after a loss.
        restartPress.autoFocus = true;

        GameObject rankingButton;
        if (endless)
        {
            Button backPress = TextButton(s, canvas, "BackButton", "BACK", new Vector3(215, -420, 0), new Vector2(390, 150), SecondButtonColor);
            rankingButton = backPress.gameObject;
            backPress.onClick = rankingButton.AddComponent<EndlessBack>().goBack;
        }
        else
        {
            Button rankingPress = TextButton(s, canvas, "RankingButton", "RANKING", new Vector3(215, -420, 0), new Vector2(390, 150), SecondButtonColor);
            rankingButton = rankingPress.gameObject;
            shareScript share = rankingButton.AddComponent(new shareScript { player = ball.Ball });
            rankingPress.onClick = share.Reset;
        }
        restartButton.SetActive(false);
        rankingButton.SetActive(false);

        (GameObject gameOver, GameObject? bagButton) = BuildGameOver(s, canvas, withBag: !endless);
        BagScript? bag = bagButton?.GetComponent<BagScript>();
        if (bag != null)
        {
            bag.GameoverText = gameOver;
            bag.SBText = hud.ScoreBoard;
            bag.obsfolder = obsFile;
            bag.fadeImage = fade;
            bag.player = ball.Ball;
        }

        BuildSoundButton(s, canvas);
        BuildFirstRunHint(s, canvas, ball);
        // On the canvas itself: the line it shows is made only when it shows.
        canvas.GameObject.AddComponent<DeadlyTip>();

        s.CreateObject("AdsManger").AddComponent<AdsManger>();
        s.CreateObject("ColorTheme").AddComponent(new colorTest
        {
            cube1 = engine.Templates.Load("cube1"),
            cube2 = engine.Templates.Load("cube3"),
            wall = wall,
        });

        ball.Ball.AddComponent(new PlayerScript
        {
            rateBoard = rateBoard,
            obsFile = obsFile,
            stamp = levelStamp,
            camera = rig.Rig,
            flashObject = flash,
            scoreBoard = hud.ScoreBoard,
            gameOverTxt = gameOver,
            highScoreTxt = hud.HighScoreText,
            scoreTxt = hud.ScoreText,
            SBScore = hud.ScoreBoardScore,
            bag = bagButton,
            levelTxt = hud.LevelText,
            FadeImage = fade,
            restartButton = restartButton,
            shareButton = rankingButton,
            deathSound = ball.Ball.AddComponent(new AudioSource { clip = SoundBank.DeathClip, volume = 0.9f }),
            countSound = hud.CountSound,
            stampAudio = hud.StampAudio,
            text = hud.ProgressBar,
            endless = endless,
        });
    }

    /// <summary>
    /// A solid white slab tagged "Finish" that ends the level, with a black-and-white chequered
    /// strip along its front and top edge. The strip is one mesh without a collider.
    /// </summary>
    private static GameObject BuildFinishLine(Scene s)
    {
        GameObject finish = s.CreateObject("FinishLine");
        finish.Tag = "Finish";
        finish.Transform.LocalScale = FinishSize;
        finish.AddComponent<BoxCollider>();
        finish.AddComponent(new MeshRenderer(Mesh.Cube, new Material("finish", Color.FromHex("#FAFAFA")) { Emission = 0.15f }));
        finish.AddComponent<restartLvl>();

        GameObject chequer = s.CreateObject("Chequer", finish.Transform);
        // Back to world units: the strip is built in metres, not in the slab's stretched space.
        chequer.Transform.LocalScale = new Vector3(1 / FinishSize.X, 1 / FinishSize.Y, 1 / FinishSize.Z);
        chequer.AddComponent(new MeshRenderer(Chequer, new Material("chequer", Color.FromHex("#1B1B2F"))));
        return finish;
    }

    // The dark squares of a chequer two squares high on the front face and two deep on the top.
    private static Mesh ChequerMesh()
    {
        float front = FinishSize.Z / 2 + 0.005f;
        float top = FinishSize.Y / 2 + 0.005f;
        int columns = (int)(2 * ChequerReach / ChequerSquare);
        var vertices = new List<Vector3>(columns * 8);
        var indices = new List<int>(columns * 12);
        for (int c = 0; c < columns; c++)
        {
            float x0 = -ChequerReach + c * ChequerSquare, x1 = x0 + ChequerSquare;
            for (int row = 0; row < 2; row++)
            {
                // Across the edge the colours alternate, as on a folded chequered flag.
                if ((c + row) % 2 == 0)
                {
                    float y1 = top - row * ChequerSquare, y0 = y1 - ChequerSquare;
                    Quad(vertices, indices, new Vector3(x0, y0, front), new Vector3(x1, y0, front), new Vector3(x1, y1, front), new Vector3(x0, y1, front));
                }
                else
                {
                    float z0 = front - row * ChequerSquare, z1 = z0 - ChequerSquare;
                    Quad(vertices, indices, new Vector3(x0, top, z0), new Vector3(x1, top, z0), new Vector3(x1, top, z1), new Vector3(x0, top, z1));
                }
            }
        }
        return Mesh.Create("chequer", vertices.ToArray(), indices.ToArray());
    }

    // Corners counter-clockwise as seen from the side the quad faces.
    private static void Quad(List<Vector3> vertices, List<int> indices, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        int i = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        vertices.Add(d);
        indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>The wall behind the board rides with the camera, so it always fills the picture.</summary>
    private static GameObject BuildWall(Scene s, Transform rig)
    {
        GameObject wall = s.CreateObject("Wall", rig);
        wall.Transform.LocalPosition = new Vector3(0, 0, -Board.CameraDepth - 4);
        wall.Transform.LocalScale = new Vector3(30, 44, 0.2f);
        // A touch of glow brings the lit wall close to its theme colour, a shade under the white ball.
        wall.AddComponent(new MeshRenderer(Mesh.Cube, new Material("wall", Color.FromHex("#A8FAEE")) { Emission = 0.2f }));
        return wall;
    }

    private static GameObject BuildFlash(Scene s, Transform canvas)
    {
        GameObject flash = s.CreateObject("Flash", canvas);
        flash.AddComponent(new Image { size = new Vector2(1080, 1920), color = new Color(1, 1, 1, 0), sortOrder = FlashOrder });
        var clip = new AnimationClip("flash", false, new AnimTrack("", AnimProperty.Alpha,
            new Keyframe(0, new Vector4(0.8f, 0, 0, 0)), new Keyframe(0.45f, Vector4.Zero)));
        // A profile's first loss comes before the player could have found reduced motion: a glimmer.
        var soft = new AnimationClip(PlayerScript.SoftFlash, false, new AnimTrack("", AnimProperty.Alpha,
            new Keyframe(0, new Vector4(0.25f, 0, 0, 0)), new Keyframe(0.3f, Vector4.Zero)));
        flash.AddComponent(new Animator()).AddState(clip).AddTrigger("flash", "flash").AddState(soft).AddTrigger(PlayerScript.SoftFlash, PlayerScript.SoftFlash);
        return flash;
    }

    // Covers the game while the ball-selection screen loads.
    private static GameObject BuildFade(Scene s, Transform canvas)
    {
        GameObject fade = s.CreateObject("FadeImage", canvas);
        fade.AddComponent(new Image { size = new Vector2(1080, 1920), color = Color.FromHex("#1B1B2F"), sortOrder = FlashOrder + 1 });
        fade.SetActive(false);
        return fade;
    }

    /// <summary>The level-complete stamp: waits at zero size and slams down, tilted, on "stamp".</summary>
    private static GameObject BuildLevelStamp(Scene s, Transform canvas)
    {
        GameObject stamp = s.CreateObject("LevelStamp", canvas);
        stamp.Transform.LocalPosition = new Vector3(0, 260, 0);
        stamp.Transform.LocalScale = Vector3.Zero;
        stamp.AddComponent(new Image { size = new Vector2(920, 190), color = StampColor, cornerRadius = 36, sortOrder = 34 });
        GameObject label = s.CreateObject("StampTxt", stamp.Transform);
        label.AddComponent(new Text { text = "LEVEL COMPLETE!", fontSize = 84, color = Color.White, size = new Vector2(880, 130), sortOrder = 35 });
        var drop = new AnimationClip("stamp", false,
            AnimTrack.Tween("", AnimProperty.LocalScale, 0.25f, new Vector4(2.4f, 2.4f, 1, 0), new Vector4(1, 1, 1, 0)),
            AnimTrack.Tween("", AnimProperty.Rotation, 0.25f, new Vector4(0, 0, 18, 0), new Vector4(0, 0, 6, 0)));
        stamp.AddComponent(new Animator()).AddState(drop).AddTrigger("stamp", "stamp");
        return stamp;
    }

    /// <summary>
    /// The game-over group: its text fades and grows in on "showGameOverTxt", and the same
    /// animation brings up the bag button below the score board.
    /// </summary>
    private static (GameObject Group, GameObject? BagButton) BuildGameOver(Scene s, Transform canvas, bool withBag)
    {
        GameObject group = s.CreateObject("GameOver", canvas);
        GameObject title = s.CreateObject("GameOverTxt", group.Transform);
        title.Transform.LocalPosition = new Vector3(0, 640, 0);
        title.AddComponent(new Text { text = "GAME OVER", fontSize = 150, color = Color.FromHex("#FFD166").WithAlpha(0), size = new Vector2(1000, 190), sortOrder = 35 });

        GameObject? bagButton = null;
        if (withBag)
        {
            Button bagPress = TextButton(s, group.Transform, "BagButton", "BALLS", new Vector3(0, -620, 0), new Vector2(390, 130), Color.FromHex("#8338EC"));
            bagButton = bagPress.gameObject;
            BagScript bag = bagButton.AddComponent<BagScript>();
            bagPress.onClick = bag.clicked;
            bagButton.SetActive(false);
        }

        AnimTrack[] tracks =
        [
            AnimTrack.Tween("GameOverTxt", AnimProperty.Alpha, 0.35f, Vector4.Zero, Vector4.UnitX, 0.15f),
            AnimTrack.Tween("GameOverTxt", AnimProperty.LocalScale, 0.35f, new Vector4(0.6f, 0.6f, 1, 0), new Vector4(1, 1, 1, 0), 0.15f),
            .. withBag ? [new AnimTrack("BagButton", AnimProperty.Active, new Keyframe(0, Vector4.Zero), new Keyframe(0.5f, Vector4.UnitX))] : Array.Empty<AnimTrack>(),
        ];
        var show = new AnimationClip("showGameOverTxt", false, tracks);
        group.AddComponent(new Animator()).AddState(show).AddTrigger("showGameOverTxt", "showGameOverTxt");
        return (group, bagButton);
    }

    private static void BuildSoundButton(Scene s, Transform canvas)
    {
        GameObject button = s.CreateObject("SoundButton", canvas);
        button.Transform.LocalPosition = new Vector3(-440, 860, 0);
        button.AddComponent(new Image { sprite = "sound_on", size = new Vector2(120, 120), color = Color.White, sortOrder = 20 });
        SoundScript sound = button.AddComponent<SoundScript>();
        button.AddComponent(new Button { onClick = sound.soundClick });
    }

    /// <summary>The line a new player sees under the waiting ball; hidden unless the profile is fresh.</summary>
    private static void BuildFirstRunHint(Scene s, Transform canvas, BallObjects ball)
    {
        GameObject hint = s.CreateObject("FirstRunHint", canvas);
        hint.Transform.LocalPosition = new Vector3(0, -330, 0);
        hint.AddComponent(new Text { text = "hold and drag, or use " + GameSettings.SteerKeys, fontSize = 60, outline = true, size = new Vector2(1000, 80), sortOrder = 20 });
        s.CreateObject("FirstRunWait").AddComponent(new FirstRunHint { hint = hint, rb = ball.Body, sphere = ball.Sphere, steering = ball.Steering });
    }

    // The game's buttons are pills: fully rounded ends, the label as wide as the plate.
    private static Button TextButton(Scene s, Transform parent, string name, string label, Vector3 at, Vector2 size, Color color) =>
        TextButtonBuilder.Build(s, parent, name, label, at, new ButtonLook(size, color, size.Y / 2, 64, size, ButtonOrder));
}
