using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.Autoplay;

/// <summary>The real game installed into a headless engine, scene 0 loaded.</summary>
internal static class GameRig
{
    public static GameEngine Start(ulong seed)
    {
        var engine = new GameEngine(new EngineSettings { Seed = seed });
        PlummetGame.Install(engine);
        engine.LoadScene(SceneIndex.Game);
        return engine;
    }
}
