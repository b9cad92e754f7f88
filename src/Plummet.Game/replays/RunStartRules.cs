using System.Globalization;

namespace Plummet.Game;

/// <summary>
/// What the global state and settings at the start of a level-by-level run can be. A run starts at
/// launch, or on the first level after a loss (a restart, or a return from another screen, which
/// only the game-over screen leads to): a loss puts the difficulty back to its base, and the level
/// changes that raise it come in the middle of a run. The level length follows from the count of
/// finished levels (<see cref="GlobalScript.lvl"/>), which grows with the level number.
/// </summary>
public static class RunStartRules
{
    /// <summary>Why the game could not have started a run this way, or null when it could.</summary>
    public static string? Problem(RunStart s)
    {
        ArgumentNullException.ThrowIfNull(s);
        int level = RunStartLevel.Of(s);
        // Each finished level raises the count and the level number together, and nothing else
        // moves the count, so it never passes the level number.
        if (s.Lvl < 1 || s.Lvl > level)
        {
            return Say($"the run starts with {s.Lvl} as its count of finished levels plus one; at level {level} it is 1 to {level}");
        }
        // The length the last level change set; or, when the player left the game-over screen
        // in the second between a finish and its level change, the one before.
        int length = s.Lvl == 1 ? LevelProgression.LaunchLevelLength : LevelProgression.LevelLengthAfter(s.Lvl);
        int before = s.Lvl <= 2 ? LevelProgression.LaunchLevelLength : LevelProgression.LevelLengthAfter(s.Lvl - 1);
        if (s.LevelLength != length && s.LevelLength != before)
        {
            string allowed = length == before ? $"{length}" : $"{before} or {length}";
            return Say($"the run starts with level length {s.LevelLength}; after {s.Lvl - 1} finished levels it is {allowed}");
        }
        if (s.Difficulty != LevelProgression.BaseDifficulty)
        {
            return Say($"the run starts at difficulty {s.Difficulty}; every run starts at {LevelProgression.BaseDifficulty}");
        }
        // The highest difficulty so far rose at most one a level change.
        if (s.MaxDiff < LevelProgression.BaseDifficulty || (long)s.MaxDiff > (long)LevelProgression.BaseDifficulty + s.Lvl - 1)
        {
            return Say($"the run starts with highest difficulty {s.MaxDiff}; after {s.Lvl - 1} finished levels it is {LevelProgression.BaseDifficulty} to {(long)LevelProgression.BaseDifficulty + s.Lvl - 1}");
        }
        // A loss cannot happen in fire mode, and finishing a level puts it out.
        if (s.OnFire)
        {
            return "the run starts in fire mode; a run never does";
        }
        // The advert countdown: 4 at launch, then 3, 2, 1 and back to 3 with each advert.
        if (s.Lives < 1 || s.Lives > 4)
        {
            return Say($"the run starts with {s.Lives} losses before the next advert; it is 1 to 4");
        }
        if (s.Sound is not (1 or -1))
        {
            return Say($"the run starts with sound switch {s.Sound}; it is 1 or -1");
        }
        if (!(s.SteerSpeed >= GameSettings.MinSteerSpeed && s.SteerSpeed <= GameSettings.MaxSteerSpeed))
        {
            return Say($"the run steers at {s.SteerSpeed} units a second; a player can set {GameSettings.MinSteerSpeed} to {GameSettings.MaxSteerSpeed}");
        }
        return null;
    }

    private static string Say(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
