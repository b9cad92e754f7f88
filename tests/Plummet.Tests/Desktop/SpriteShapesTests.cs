/*
 * Loads each listed scene in a headless engine, runs one frame, and checks that the sprite of each
 * image found under the scene's root objects is one SpriteShapes knows.
 */
using Plummet.Desktop;
using Plummet.Engine;
using Plummet.Game;
using Plummet.Tests.Game;
using Xunit;

namespace Plummet.Tests.Desktop;

[Collection(GlobalStateCollection.Name), ResetsGameState]
public class SpriteShapesTests
{
    [Theory]
    [InlineData(SceneIndex.Game)]
    [InlineData(SceneIndex.BallSelection)]
    [InlineData(SceneIndex.Ranking)]
    [InlineData(SceneIndex.Endless)]
    public void Every_picture_a_screen_names_is_drawn_never_left_a_blank_panel(int index)
    {
        GlobalScript.ResetForTests();
        var engine = new GameEngine(new EngineSettings { Seed = 5, Services = EngineServices.Headless() });
        PlummetGame.Install(engine);
        engine.LoadScene(index);
        new HeadlessRunner(engine).Frame();
        var images = new List<Image>();
        foreach (GameObject root in engine.Scene.RootObjects)
        {
            root.GetComponentsInChildren(images);
        }
        // Assert.All passes on an empty list, so a scene that yielded no images would otherwise
        // look like a success.
        Assert.NotEmpty(images);
        // Images without a sprite are skipped; a failure names the object and its sprite.
        Assert.All(images.Where(i => i.sprite != null), i => Assert.True(SpriteShapes.Knows(i.sprite!), $"{i.gameObject.Name}: {i.sprite}"));
    }
}
