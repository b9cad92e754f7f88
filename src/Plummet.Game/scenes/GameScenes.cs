/*
 * Ties each of the four scene indices to the static method that fills that scene, so that loading
 * by index reaches the right builder.
 */
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The game's scenes by build index.</summary>
internal static class GameScenes
{
    public static void Register(GameEngine engine)
    {
        engine.RegisterScene(PlummetGame.GameScene, GameScene.Build);
        engine.RegisterScene(PlummetGame.BallSelectionScene, BallSelectionScene.Build);
        engine.RegisterScene(PlummetGame.RankingScene, RankingScene.Build);
        engine.RegisterScene(PlummetGame.EndlessScene, EndlessScene.Build);
    }
}
