using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Installs the game into an engine: its templates, sounds and scenes by build index.</summary>
public static class PlummetGame
{
    public const int GameScene = 0;
    public const int BallSelectionScene = 1;
    public const int RankingScene = 2;
    public const int EndlessScene = 3;

    public static void Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The level is placed, and its garbage collected, while the scene loads: play is never held up.
        engine.StartsInLoad = true;
        engine.CollectAfterLoad = true;
        SystemSave.Use(engine.Services.Storage, engine.Log);
        EndlessRecord.Use(engine.Services.Storage, engine.Log);
        GameTemplates.Register(engine);
        GameScenes.Register(engine);
        DailyRun.Watch(engine);
        engine.SceneLoaded += PrepareForPlay;
    }

    // The level's rows have their bodies by now (starts run in the load); the droplets of the
    // ball's death burst get theirs after them, as at the burst, so that bursting creates nothing.
    // Only the droplets' own tumbling differs in detail (the solver meets them in another order).
    private static void PrepareForPlay(Scene scene)
    {
        if (scene.BuildIndex == GameScene)
        {
            scene.FindWithTag("Player")?.GetComponent<vibrateExplode>()?.PrepareDroplets();
        }
    }
}
