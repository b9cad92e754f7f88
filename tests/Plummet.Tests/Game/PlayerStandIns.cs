using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Tests.Game;

/// <summary>
/// What a scene with the player component needs when a test builds it without the whole game:
/// the save folder, and empty stand-ins for the debris templates the contact rules copy.
/// </summary>
internal static class PlayerStandIns
{
    public static void Install(GameEngine engine)
    {
        SystemSave.Use(engine.Services.Storage, engine.Log);
        foreach (string debris in new[] { "cubes", "cubes3", "cubesFire" })
        {
            engine.Templates.Register(debris, () => new GameObject(debris));
        }
    }
}
