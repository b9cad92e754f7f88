using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// Whether the player's progress reaches the disk this session, and the one way play reads and
/// writes the player record. A record that could not be read is never written over unless it is
/// damaged and a copy of it was kept first; a write that fails leaves play going and is said once.
/// </summary>
public static class ProgressSaving
{
    public const string NotSavedLine = "progress is not being saved";

    public const string DamagedNotice = "your save was damaged: a copy was kept";

    /// <summary>Where the unreadable record is kept, beside the record itself (the newest copy wins).</summary>
    public const string DamagedSuffix = ".damaged";

    private static bool writeFailed;
    private static bool recordUnreadable;
    private static bool layoutWriteFailed;
    private static bool damagedNoticePending;
    private static bool notSavingSaid;

    // The newest progress that did not reach the disk: the next level starts from it, not from
    // the older record on file.
    private static PlayerData? unsaved;

    /// <summary>
    /// Runs before a save file is read, with its path; tests use it to stand for storage that
    /// cannot be read (permission denied, an I/O error).
    /// </summary>
    internal static Action<string>? BeforeRead;

    /// <summary>
    /// True while a run the leaderboard dealt is played: its levels take no layout from file, as
    /// its playback on the server finds none, so the board comes from the ticket's seed alone and
    /// never from a layout a player kept (or made) on disk.
    /// </summary>
    public static bool DealtRun { get; internal set; }

    /// <summary>True while the player record is not reaching the disk: its last write failed, or the record on file could not be read.</summary>
    public static bool NotSaving => writeFailed || recordUnreadable;

    /// <summary>Forgets everything of an earlier session: a new engine is a new launch.</summary>
    internal static void Reset()
    {
        writeFailed = false;
        recordUnreadable = false;
        layoutWriteFailed = false;
        damagedNoticePending = false;
        notSavingSaid = false;
        unsaved = null;
        DealtRun = false;
    }

    /// <summary>True once after a damaged record was put aside, for the notice at the next level start.</summary>
    public static bool TakeDamagedNotice()
    {
        bool pending = damagedNoticePending;
        damagedNoticePending = false;
        return pending;
    }

    /// <summary>
    /// The player's progress for a level start: the record on file, or null when there is none;
    /// while the disk does not take the progress, the newest progress held in memory instead.
    /// </summary>
    public static PlayerData? ReadPlayer()
    {
        if (writeFailed && unsaved != null)
        {
            return unsaved;
        }
        PlayerData? data;
        try
        {
            BeforeRead?.Invoke(SystemSave.PlayerDataPath);
            data = SystemSave.loadData();
        }
        catch (Exception) when (recordUnreadable && unsaved != null)
        {
            // Still unreadable: this session's own progress carries on.
            return unsaved;
        }
        if (data != null && recordUnreadable)
        {
            // Readable again: the record on file is the player's real progress and may be written once more.
            recordUnreadable = false;
            unsaved = null;
            notSavingSaid = NotSaving && notSavingSaid;
        }
        return data;
    }

    /// <summary>The level layout on file, or null when there is none.</summary>
    public static LevelData? ReadLayout()
    {
        BeforeRead?.Invoke(SystemSave.LevelDataPath);
        return SystemSave.loadLevelData();
    }

    /// <summary>
    /// The player record could not be loaded; says whether a fresh record may now be written over
    /// whatever is on file. Nothing there, or damage kept aside as a copy: yes. A read that failed
    /// for another reason (permission, I/O), or a copy that could not be made: no, and saving
    /// stays off until the record can be read again.
    /// </summary>
    public static bool MayStartAfresh(Exception failure, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(failure);
        ArgumentNullException.ThrowIfNull(log);
        string path = SystemSave.PlayerDataPath;
        if (failure is InvalidDataException)
        {
            if (!File.Exists(path))
            {
                return true;
            }
            try
            {
                string copy = SystemSave.keepDamagedPlayerData();
                damagedNoticePending = true;
                log.Info("the player record was damaged (" + failure.Message + "); it is kept as " + copy + " and a fresh one is started");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e;
            }
        }
        recordUnreadable = true;
        NotSaved("the player record " + path + " could not be read: " + failure.Message, log);
        return false;
    }

    /// <summary>Writes the player record unless that could destroy a record that could not be read; a failure is said once and play goes on.</summary>
    public static void SavePlayer(PlayerScript player, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(log);
        if (recordUnreadable)
        {
            unsaved = new PlayerData(player);
            return;
        }
        try
        {
            player.saveProgress();
            writeFailed = false;
            unsaved = null;
            notSavingSaid = NotSaving && notSavingSaid;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeFailed = true;
            unsaved = new PlayerData(player);
            NotSaved("could not save progress: " + e.Message, log);
        }
    }

    /// <summary>The layout in memory serves this level; that its copy on file failed is logged once.</summary>
    public static void LayoutNotSaved(Exception failure, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(failure);
        ArgumentNullException.ThrowIfNull(log);
        if (!layoutWriteFailed)
        {
            layoutWriteFailed = true;
            log.Error("could not keep the level layout on file: " + failure.Message);
        }
    }

    // Said once for as long as saving stays off, not at every level or every failed write.
    private static void NotSaved(string reason, DebugLog log)
    {
        if (!notSavingSaid)
        {
            notSavingSaid = true;
            log.Error(NotSavedLine + ": " + reason);
        }
    }
}
