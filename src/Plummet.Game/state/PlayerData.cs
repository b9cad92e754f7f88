namespace Plummet.Game;

/// <summary>The player's progress as it is kept in "/playerData.file".</summary>
public class PlayerData
{
    public int level;
    public int maxSublevel;
    public int sublevel;
    public int highScore;
    public int lives;

    public PlayerData(PlayerScript player)
    {
        ArgumentNullException.ThrowIfNull(player);
        level = player.level;
        maxSublevel = player.maxSublevel;
        sublevel = player.sublevel;
        highScore = player.highScore;
        lives = player.lives;
    }

    /// <summary>A record read back from its file.</summary>
    internal PlayerData(int level, int maxSublevel, int sublevel, int highScore, int lives)
    {
        this.level = level;
        this.maxSublevel = maxSublevel;
        this.sublevel = sublevel;
        this.highScore = highScore;
        this.lives = lives;
    }
}
