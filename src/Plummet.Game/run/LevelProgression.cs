using System.Numerics;

namespace Plummet.Game;

/// <summary>How the level length and the difficulty move from level to level.</summary>
public static class LevelProgression
{
    /// <summary>The difficulty at launch and after every loss.</summary>
    public const int BaseDifficulty = 4;

    /// <summary>The level length at launch, before any level is finished.</summary>
    public const int LaunchLevelLength = 4;

    /// <summary>The length a level change gives with this count of finished levels plus one: two more segments each time it doubles.</summary>
    public static int LevelLengthAfter(int lvl) => 2 * BitOperations.Log2((uint)Math.Max(1, lvl)) + 2;
}
