using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.Hud;

/// <summary>
/// A game scene cut down to what scoring needs: the HUD under a canvas and a weightless ball
/// (tag "Player", bounce and player components) that a test moves by hand.
/// </summary>
internal sealed class HudRig
{
    private HudRig(GameEngine engine)
    {
        Engine = engine;
        Run = new HeadlessRunner(engine);
    }

    public GameEngine Engine { get; }

    public HeadlessRunner Run { get; }

    public HudObjects Hud { get; private set; } = null!;

    public GameObject Ball { get; private set; } = null!;

    public JumpingScript Jumping { get; private set; } = null!;

    public PlayerScript Player { get; private set; } = null!;

    public GameObject RestartButton { get; private set; } = null!;

    public GameObject ShareButton { get; private set; } = null!;

    public RecordingVibration Vibration => (RecordingVibration)Engine.Services.Vibration;

    /// <param name="playerHighScore">The best score the player component holds (as if loaded from the record).</param>
    public static HudRig Start(float ballY = 1f, int playerHighScore = 0, float frameTime = 0.02f, ulong seed = 5)
    {
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        engine.Templates.Register("splash", () => new GameObject("splash"));
        PlayerStandIns.Install(engine);
        HudTemplates.Register(engine);
        var rig = new HudRig(engine);
        rig.Run.FrameTime = frameTime;
        engine.RegisterScene(0, s => rig.Build(s, ballY, playerHighScore));
        engine.LoadScene(0);
        return rig;
    }

    /// <summary>Reloads the game scene, as the next level or a restart does.</summary>
    public void Reload(int playerHighScore)
    {
        Engine.RegisterScene(0, s => Build(s, 1f, playerHighScore));
        Engine.LoadScene(0);
        Run.Frame();
    }

    private void Build(Scene s, float ballY, int playerHighScore)
    {
        GameObject canvas = s.CreateObject("Canvas");
        Hud = HudBuilder.Build(s, canvas.Transform);
        RestartButton = s.CreateObject("RestartButton", canvas.Transform);
        RestartButton.SetActive(false);
        ShareButton = s.CreateObject("ShareButton", canvas.Transform);
        ShareButton.SetActive(false);

        Ball = s.CreateObject("Player");
        Ball.Tag = "Player";
        Ball.Transform.Position = new Vector3(0, ballY, 0);
        Ball.AddComponent(new RigidBody { useGravity = false });
        Jumping = Ball.AddComponent<JumpingScript>();
        Player = Ball.AddComponent(new PlayerScript
        {
            highScore = playerHighScore,
            countSound = Hud.CountSound,
            stampAudio = Hud.StampAudio,
            restartButton = RestartButton,
            shareButton = ShareButton,
        });
    }

    public ProgressBarScript Scoring => Hud.Scoring;

    public string LiveScore => Hud.ScoreText.GetComponent<Text>()!.text;

    public string HudBest => Hud.HighScoreText.GetComponent<Text>()!.text;

    public string BoardScore => Hud.ScoreBoardScore.GetComponent<Text>()!.text;

    public void MoveBall(float y) => Ball.Transform.Position = new Vector3(0, y, 0);

    /// <summary>The floating texts showing under the scoring object, oldest first (until its pool starts over).</summary>
    public List<GameObject> FloatingTexts()
    {
        var list = new List<GameObject>();
        foreach (Transform child in Hud.ProgressBar.Transform.Children)
        {
            if (!child.GameObject.IsDestroyed && child.GameObject.ActiveSelf)
            {
                list.Add(child.GameObject);
            }
        }
        return list;
    }

    public static Text TextOf(GameObject floating) => floating.Transform.GetChild(0).GameObject.GetComponent<Text>()!;
}
