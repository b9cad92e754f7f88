using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The three save files in the app's private storage folder: the player's progress, the saved
/// level layout and the template list, one record each.
/// </summary>
public static class SystemSave
{
    private const string PlayerFile = "/playerData.file";
    private const string LevelFile = "/levelData.file";
    private const string TemplatesFile = "/Templates.file";

    private static IStorage? storage;
    private static DebugLog? log;

    /// <summary>
    /// Runs after a new file is complete on disk and before it replaces the old one; tests use it
    /// to stand for a crash or a full disk at the worst moment.
    /// </summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>Where the files live and where a missing file is reported: set when the game is installed.</summary>
    internal static void Use(IStorage storage, DebugLog log)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(log);
        SystemSave.storage = storage;
        SystemSave.log = log;
    }

    public static void savePlayerData(PlayerScript playerScript) =>
        Write(PlayerFile, NrbfSaveWriter.Encode(new PlayerData(playerScript)));

    /// <summary>The last read of the player record found no file: a fresh profile, before its first record is written.</summary>
    internal static bool playerRecordMissing;

    public static PlayerData? loadData()
    {
        playerRecordMissing = !File.Exists(PathOf(PlayerFile));
        return Read(PlayerFile, NrbfSaveReader.ReadPlayer);
    }

    public static void saveLevelData(Level level) =>
        Write(LevelFile, NrbfSaveWriter.Encode(new LevelData(level)));

    public static LevelData? loadLevelData() => Read(LevelFile, NrbfSaveReader.ReadLevel);

    public static void saveTemplatsData(Templates templates) =>
        Write(TemplatesFile, NrbfSaveWriter.Encode(new TemplatesData(templates)));

    public static TemplatesData? loadTemplatsData() => Read(TemplatesFile, NrbfSaveReader.ReadTemplates);

    private static string PathOf(string file) =>
        (storage ?? throw new InvalidOperationException("the save folder is not set up (SystemSave.Use)")).PersistentDataPath + file;

    private static T? Read<T>(string file, Func<byte[], T?> decode)
        where T : class
    {
        string path = PathOf(file);
        if (!File.Exists(path))
        {
            log?.Info("file not find in " + path);
            return null;
        }
        return decode(NrbfSaveReader.ReadFile(path));
    }

    /// <summary>
    /// Writes the new record beside the old one, forces it to disk, then swaps it in with one
    /// rename: a crash or a full disk part-way leaves the previous record whole.
    /// </summary>
    private static void Write(string file, byte[] bytes)
    {
        string path = PathOf(file);
        string temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(path);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The half-written file is harmless: the next write replaces it.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
