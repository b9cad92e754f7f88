namespace Plummet.Game;

/// <summary>The level a recorded run's first level is built at.</summary>
public static class RunStartLevel
{
    /// <summary>
    /// The first level reads the level from the player record when the record can be read, and
    /// keeps the global level when it cannot: the higher of the two is the level the run may have played.
    /// </summary>
    public static int Of(RunStart start)
    {
        ArgumentNullException.ThrowIfNull(start);
        int level = start.Level;
        if (start.PlayerFile != null)
        {
            try
            {
                PlayerData? record = NrbfSaveReader.ReadPlayer(start.PlayerFile);
                if (record != null)
                {
                    level = Math.Max(level, record.level);
                }
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or OverflowException or IndexOutOfRangeException)
            {
                // An unreadable record leaves the global level in place.
            }
        }
        return level;
    }
}
