using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The ranking button on the game-over screen.</summary>
public class shareScript : Component
{
    public GameObject? player;

    public void Reset() => LinkedComponent<PlayerScript>(player).ranking();
}
