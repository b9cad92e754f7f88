using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.Autoplay;

/// <summary>
/// A game scene assembled from the real pieces (generator with its row window, ball, camera
/// rig, HUD, finish line and level end, a restart button that the loss shows), for running the
/// bot where the game's own scene 0 is not wanted. Installs the real game first, then puts this
/// scene in at build index 0 and gives the block templates their clean-up component.
/// </summary>
internal static class StandInGameScene
{
    public static void Install(GameEngine engine)
    {
        PlummetGame.Install(engine);
        foreach (string name in new[] { "cube1", "cube3" })
        {
            GameObject template = engine.Templates.Load(name);
            if (template.GetComponent<DestoryHighCubes>() == null)
            {
                template.AddComponent<DestoryHighCubes>();
            }
        }
        engine.RegisterScene(PlummetGame.GameScene, Build);
    }

    public static void Build(Scene s)
    {
        GameObject canvas = s.CreateObject("Canvas");
        BallObjects ball = BallBuilder.BuildBall(s, new Vector3(0, 0.5f, 0));
        // The ball flies through debris: a burning ball touching fresh fragments would smash them
        // into more fragments, step after step.
        ball.Body.collisionGroup = DebrisTemplates.DebrisGroup;
        CameraRigObjects rig = BallBuilder.BuildCameraRig(s, ball, new Vector2(0, 2.75f));

        GameObject level = s.CreateObject("Level");
        level.AddComponent<RowWindow>();
        AddObsAL generator = level.AddComponent<AddObsAL>();
        GameObject finish = s.CreateObject("FinishLine");
        finish.Tag = "Finish";
        finish.Transform.LocalScale = new Vector3(400, 0.5f, 2);
        finish.AddComponent<BoxCollider>();
        finish.AddComponent<restartLvl>();
        generator.finishLine = finish;

        HudObjects hud = HudBuilder.Build(s, canvas.Transform, level);

        GameObject restartObject = s.CreateObject("RestartButton", canvas.Transform);
        restartObject.Transform.LocalPosition = new Vector3(0, -420, 0);
        restartObject.AddComponent(new Image { size = new Vector2(420, 160), sortOrder = 40 });
        restart restartScript = restartObject.AddComponent(new restart { player = ball.Ball });
        restartObject.AddComponent(new Button { onClick = restartScript.RestartGame });
        restartObject.SetActive(false);

        ball.Ball.AddComponent(new PlayerScript
        {
            camera = rig.CameraObject,
            scoreBoard = hud.ScoreBoard,
            stamp = hud.NewBestStamp,
            highScoreTxt = hud.HighScoreText,
            scoreTxt = hud.ScoreText,
            SBScore = hud.ScoreBoardScore,
            levelTxt = hud.LevelText,
            restartButton = restartObject,
            text = hud.ProgressBar,
            countSound = hud.CountSound,
            stampAudio = hud.StampAudio,
        });
    }

    /// <summary>An engine with the stand-in scene loaded.</summary>
    public static GameEngine Start(ulong seed)
    {
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        Install(engine);
        engine.LoadScene(PlummetGame.GameScene);
        return engine;
    }
}
