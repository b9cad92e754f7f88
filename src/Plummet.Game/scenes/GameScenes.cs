/*
 * Hands the engine a Build delegate for each SceneIndex constant, so a scene can be filled by its
 * number.
 */
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The game's scenes by build index.</summary>
internal static class GameScenes
{
    public static void Register(GameEngine engine)
    {
        // The main and daily modes both play in this scene.
        engine.RegisterScene(SceneIndex.Game, GameScene.Build);
        engine.RegisterScene(SceneIndex.BallSelection, BallSelectionScene.Build);
        engine.RegisterScene(SceneIndex.Ranking, RankingScene.Build);
        engine.RegisterScene(SceneIndex.Endless, EndlessScene.Build);
    }
}
