using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Installs the game into an engine: its templates, sounds and scenes by build index.</summary>
public static class PlummetGame
{
    public static void Install(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // The level is placed, and its garbage collected, while the scene loads: play is never held up.
        engine.StartsInLoad = true;
        engine.CollectAfterLoad = true;
        engine.Reserve(new SceneCapacity
        {
            // The board's rows in reach plus the debris pool.
            Renderers = 2048,
            // The HUD and the texts that come and go over it.
            UiElements = 256,
            // A burst of timed removals: the ball's death burst schedules 30.
            TimedCalls = 256,
            // The death burst lets go of its 30 clinging droplets in one frame.
            RemovalsPerFrame = 64,
            // A level's worth, so that a burst of new members in play (the death burst) grows none.
            PassMembers = 1024,
        });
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
        if (scene.BuildIndex == SceneIndex.Game)
        {
            scene.FindWithTag("Player")?.GetComponent<vibrateExplode>()?.PrepareDroplets();
        }
    }
}
