using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The restart button after a loss: saves the progress and replays the level (or starts endless mode afresh).</summary>
public class restart : Component
{
    public GameObject? player;

    public void RestartGame()
    {
        PlayerScript? playerScript = player?.GetComponent<PlayerScript>();
        // Endless play leaves the main game's progress and difficulty alone.
        if (playerScript == null || !playerScript.endless)
        {
            // A restart counts like a loss: the next finish does not raise the difficulty.
            GlobalScript.noDeath = false;
            // The next level must load even when the progress cannot be written.
            playerScript?.TrySave();
        }
        Engine.LoadScene(Scene.BuildIndex);
    }
}
