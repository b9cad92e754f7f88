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
    }
}
