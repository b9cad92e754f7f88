namespace Plummet.Game;

/// <summary>The game's scenes by build index, the number a scene load asks for.</summary>
public static class SceneIndex
{
    public const int Game = 0;
    public const int BallSelection = 1;
    public const int Ranking = 2;
    public const int Endless = 3;
}
