using System.Buffers.Binary;
using System.Reflection;
using Microsoft.Win32.SafeHandles;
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
        playerPath = PathOf(PlayerFile);
        playerTemporary = playerPath + TemporarySuffix;
        playerRecord ??= NrbfSaveWriter.Encode(new PlayerData(0, 0, 0, 0, 0));
        // Another folder, another session: what was known about the old one's saves goes.
        ProgressSaving.Reset();
    }

    // The player record is saved at every finish and loss, in play. Its layout never changes, only
    // the five numbers before its last byte, so one copy encoded at set-up is filled in for each
    // save, and its paths are written once: a save makes no garbage.
    private static byte[]? playerRecord;
    private static string? playerPath;
    private static string? playerTemporary;

    // Every open makes its handle through the runtime's cache for the handle's type, which the
    // runtime holds weakly: the game collects at each level's load, so that level's first save
    // rebuilt the cache (224 bytes in play). A constructor looked up from it keeps it alive.
    internal static readonly ConstructorInfo? HandleTypeCache = typeof(SafeFileHandle).GetConstructor(Type.EmptyTypes);

    public static void savePlayerData(PlayerScript playerScript)
    {
        ArgumentNullException.ThrowIfNull(playerScript);
        if (playerRecord == null || playerPath == null || playerTemporary == null)
        {
            throw new InvalidOperationException("the save folder is not set up (SystemSave.Use)");
        }
        WriteAtomically(playerPath, playerTemporary, PlayerRecord(playerScript.level, playerScript.maxSublevel, playerScript.sublevel, playerScript.highScore, playerScript.lives));
    }

    /// <summary>The player record's bytes for these numbers, in the buffer kept for saving (valid until the next call).</summary>
    internal static byte[] PlayerRecord(int level, int maxSublevel, int sublevel, int highScore, int lives)
    {
        byte[] bytes = playerRecord ??= NrbfSaveWriter.Encode(new PlayerData(0, 0, 0, 0, 0));
        Span<byte> numbers = bytes.AsSpan(bytes.Length - 1 - 5 * sizeof(int), 5 * sizeof(int));
        BinaryPrimitives.WriteInt32LittleEndian(numbers, level);
        BinaryPrimitives.WriteInt32LittleEndian(numbers[4..], maxSublevel);
        BinaryPrimitives.WriteInt32LittleEndian(numbers[8..], sublevel);
        BinaryPrimitives.WriteInt32LittleEndian(numbers[12..], highScore);
        BinaryPrimitives.WriteInt32LittleEndian(numbers[16..], lives);
        return bytes;
    }

    /// <summary>The last read of the player record found no file: a fresh profile, before its first record is written.</summary>
    internal static bool playerRecordMissing;

    /// <summary>
    /// The player record, or null when there is no file (logged) or it holds another record.
    /// Failures keep their kinds apart, so a caller can tell a file to replace from one to leave
    /// alone: damage (a broken or foreign-shaped stream, a file larger than its record can be) is
    /// an <see cref="InvalidDataException"/>; a file that cannot be read at all (no permission, a
    /// failing disk, a pipe or a device under the file's name) is an <see cref="IOException"/> or
    /// an <see cref="UnauthorizedAccessException"/>. The same holds for the other two loads.
    /// </summary>
    public static PlayerData? loadData()
    {
        playerRecordMissing = !File.Exists(PathOf(PlayerFile));
        return Read(PlayerFile, NrbfSaveReader.ReadPlayer);
    }

    public static void saveLevelData(Level level) =>
        Write(LevelFile, NrbfSaveWriter.Encode(new LevelData(level)));

    /// <inheritdoc cref="loadData"/>
    public static LevelData? loadLevelData() => Read(LevelFile, NrbfSaveReader.ReadLevel);

    public static void saveTemplatsData(Templates templates) =>
        Write(TemplatesFile, NrbfSaveWriter.Encode(new TemplatesData(templates)));

    /// <inheritdoc cref="loadData"/>
    public static TemplatesData? loadTemplatsData() => Read(TemplatesFile, NrbfSaveReader.ReadTemplates);

    private static string PathOf(string file) =>
        (storage ?? throw new InvalidOperationException("the save folder is not set up (SystemSave.Use)")).PersistentDataPath + file;

    private delegate T? Decoder<T>(byte[] bytes, out long strayBytes);

    private static T? Read<T>(string file, Decoder<T> decode)
        where T : class
    {
        string path = PathOf(file);
        // Only a name with nothing behind it is a missing file: a folder or a pipe of that name
        // is there, and is refused as unreadable when it is read.
        if (!Path.Exists(path))
        {
            log?.Info("file not find in " + path);
            return null;
        }
        T? record = decode(NrbfSaveReader.ReadFile(path, MaxBytesOf(file)), out long strayBytes);
        if (strayBytes > 0)
        {
            log?.Info($"{path}: {strayBytes} bytes after the end of the record were left unread");
        }
        return record;
    }

    private static long MaxBytesOf(string file) => file switch
    {
        PlayerFile => NrbfSaveReader.MaxPlayerFileBytes,
        LevelFile => NrbfSaveReader.MaxLevelFileBytes,
        _ => NrbfSaveReader.MaxTemplatesFileBytes,
    };

    /// <summary>
    /// Writes the new record beside the old one, forces it to disk, then swaps it in with one
    /// rename: a crash or a full disk part-way leaves the previous record whole. The new file is
    /// made afresh (its name must be free, so a link left there is never written through) and
    /// the rename replaces whatever entry holds the save's name, a link included, without
    /// following it.
    /// </summary>
    private static void Write(string file, byte[] bytes) => WriteAtomically(PathOf(file), bytes);

    /// <summary>
    /// The one way the game replaces a file of its own: the new bytes go to a temporary file
    /// created fresh beside the old one (never through a link planted there), forced to disk, then
    /// swapped in with one rename, so a crash or a full disk part-way leaves the previous file whole.
    /// </summary>
    internal static void WriteAtomically(string path, byte[] bytes) => WriteAtomically(path, path + TemporarySuffix, bytes);

    private const string TemporarySuffix = ".tmp";

    private static void WriteAtomically(string path, string temporary, byte[] bytes)
    {
        // A leftover from a crash, or anything planted there: deleting a link removes the link only.
        // Deleting a name that is not there makes a string of its folder's path, so the name is
        // only deleted when something holds it (after a crash, or planted), not at every save.
        if (Path.Exists(temporary))
        {
            TryDelete(temporary);
        }
        try
        {
            // Straight to the file in one write, with no stream or buffer made for it.
            using (SafeFileHandle file = File.OpenHandle(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(file, bytes, 0);
                RandomAccess.FlushToDisk(file);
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

    /// <summary>The full path of the player record.</summary>
    internal static string PlayerDataPath => PathOf(PlayerFile);

    /// <summary>The full path of the level layout.</summary>
    internal static string LevelDataPath => PathOf(LevelFile);

    /// <summary>
    /// Keeps the player record as it is on disk beside it, as "playerData.file.damaged", before a
    /// fresh record replaces it; an older copy gives way to the newer. Returns the copy's path.
    /// </summary>
    internal static string keepDamagedPlayerData()
    {
        string path = PathOf(PlayerFile);
        string copy = path + ProgressSaving.DamagedSuffix;
        // Removing first means the copy is a new file of its own, never written through a link left at its name.
        File.Delete(copy);
        File.Copy(path, copy, overwrite: false);
        return copy;
    }
}
