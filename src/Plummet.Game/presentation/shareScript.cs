using Plummet.Engine;

namespace Plummet.Game;

/// <summary>The ranking button on the game-over screen.</summary>
public class shareScript : Component
{
    public GameObject? player;

    public void Reset() => OpenRanking();

    // TODO: go through the player's PlayerScript.ranking() once it exists; it opens the same screen.
    private void OpenRanking() => Engine.LoadScene(PlummetGame.RankingScene);
}
