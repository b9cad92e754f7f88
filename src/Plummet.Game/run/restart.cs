using Plummet.Engine;

namespace Plummet.Game;

// The game's scenes bind this component by its historical all-lower-case name.
#pragma warning disable CS8981

/// <summary>The restart button after a loss: saves the progress and replays the level.</summary>
public class restart : Component
{
    public GameObject? player;

    public void RestartGame()
    {
        // A restart counts like a loss: the next finish does not raise the difficulty.
        GlobalScript.noDeath = false;
        // The replay must load even when the progress cannot be written.
        player?.GetComponent<PlayerScript>()?.TrySave();
        Engine.LoadScene(PlummetGame.GameScene);
    }
}
