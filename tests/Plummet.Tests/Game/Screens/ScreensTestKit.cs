using System.Numerics;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game.Screens;

/// <summary>Engines with the real screens at build indices 1 and 2 and a game scene of the test's own.</summary>
internal static class ScreensTestKit
{
    public static (GameEngine Engine, HeadlessRunner Run) Start(Action<Scene> game, int first = SceneIndex.Game, EngineServices? services = null)
    {
        var engine = new GameEngine(new EngineSettings { Seed = 5, Services = services ?? EngineServices.Headless() });
        PlayerStandIns.Install(engine);
        engine.RegisterScene(SceneIndex.Game, game);
        engine.RegisterScene(SceneIndex.BallSelection, BallSelectionScene.Build);
        engine.RegisterScene(SceneIndex.Ranking, RankingScene.Build);
        engine.LoadScene(first);
        return (engine, new HeadlessRunner(engine));
    }

    /// <summary>The object of that name anywhere in the scene (first in depth-first order).</summary>
    public static GameObject Find(Scene scene, string name)
    {
        foreach (GameObject root in scene.RootObjects)
        {
            GameObject? hit = Find(root, name);
            if (hit != null)
            {
                return hit;
            }
        }
        throw new InvalidOperationException($"no object '{name}' in the scene");
    }

    public static GameObject? Find(GameObject from, string name)
    {
        if (from.Name == name && !from.IsDestroyed)
        {
            return from;
        }
        foreach (Transform child in from.Transform.Children)
        {
            GameObject? hit = Find(child.GameObject, name);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>Taps the middle of a button's on-screen rectangle, as a player's press and release (two frames).</summary>
    public static void Tap(HeadlessRunner run, GameObject button)
    {
        (float x, float y, float w, float h) = button.GetComponent<UiElement>()!.ScreenRect;
        run.Tap(new Vector2(x + w / 2, y + h / 2));
    }
}
