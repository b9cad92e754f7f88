using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Every object template of the game, by name.</summary>
internal static class GameTemplates
{
    public static void Register(GameEngine engine)
    {
        LevelTemplates.Register(engine);
        PatternCodes.Register(engine);
        DebrisTemplates.Register(engine);
        HudTemplates.Register(engine);
        HazardTemplates.Register(engine);
    }
}
