using Plummet.Engine;

namespace Plummet.Game;

/// <summary>A button on another screen that takes the player back to the game.</summary>
public class BackScriptButton : Component
{
    public void goBack() => Engine.LoadScene(SceneIndex.Game);
}
