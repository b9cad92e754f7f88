using Plummet.Game;

namespace Plummet.Desktop;

/// <summary>
/// Reads and writes settings.json in the settings folder (see UserFolders). Every key is read on its own: a file that is
/// damaged, foreign or too large gives all the defaults, a bad value gives that key's default, and
/// each problem is one log line; unknown keys are ignored. Nothing here throws on bad input.
/// </summary>
internal static partial class SettingsFile
{
    public const string FileName = "settings.json";
    public const int MaxBytes = 64 * 1024;
    public const int Version = 1;

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The settings in the file, or the defaults when there is no usable file.</summary>
    public static DesktopSettings Load(string path, Action<string> log) => Load(path, log, setAside: true, out _);

    /// <summary>
    /// The settings in the file, or the defaults when there is no usable file. A file that is not
    /// settings (damaged, foreign, too large, not text, a pipe or a folder under its name) is moved
    /// aside when <paramref name="setAside"/> allows; <paramref name="writable"/> is false when the
    /// file could not be read for another reason (permission, I/O) or could not be moved aside,
    /// and then nothing may write over it this session.
    /// </summary>
    public static DesktopSettings Load(string path, Action<string> log, bool setAside, out bool writable)
    {
        ArgumentNullException.ThrowIfNull(log);
        var s = new DesktopSettings();
        writable = true;
        byte[] bytes;
        string? damage = null;
        try
        {
            if (RegularFile.What(path) == RegularFile.Entry.Missing)
            {
                return s;
            }
            bytes = RegularFile.ReadAll(path, MaxBytes);
        }
        catch (InvalidDataException)
        {
            bytes = [];
            damage = $"larger than {MaxBytes / 1024} KB";
        }
        catch (IOException e) when (RegularFile.IsNotPlain(e))
        {
            bytes = [];
            damage = "not a plain file";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            log($"settings file {path} unreadable ({e.Message}), using defaults; it is left as it is and not written this session");
            return s;
        }
        if (damage != null)
        {
            log($"settings file {path} unreadable ({damage}), using defaults{SetAside(path, setAside, ref writable)}");
            return s;
        }
        bool keep = writable;
        DesktopSettings parsed = Parse(bytes, path, line =>
        {
            // The line that gives up on the whole file says where the file went.
            bool whole = line.EndsWith("using defaults", StringComparison.Ordinal);
            log(whole ? line + SetAside(path, setAside, ref keep) : line);
        });
        writable = keep;
        return parsed;
    }

    public const string SetAsideSuffix = ".unreadable";

    // A file the game cannot read is moved aside before the game writes its own, so nothing the
    // player wrote by hand is lost. Returns the words for the log line.
    private static string SetAside(string path, bool allowed, ref bool writable)
    {
        if (!allowed)
        {
            writable = false;
            return "";
        }
        try
        {
            RegularFile.SetAside(path, SetAsideSuffix);
            return $" (the old file is kept as {Path.GetFileName(path)}{SetAsideSuffix})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writable = false;
            return $" (it could not be moved aside: {e.Message}; it is not written this session)";
        }
    }

    /// <summary>Writes the settings in one step (the old file stays whole if the write fails).</summary>
    public static void Save(string path, DesktopSettings s) => AtomicFile.Write(path, ToJson(s));

    /// <summary>
    /// Saves unless the file already holds exactly these settings: a write reaches the disk before
    /// it counts, which can cost a closing game tens of milliseconds for nothing. True when written.
    /// </summary>
    public static bool SaveIfChanged(string path, DesktopSettings s)
    {
        byte[] json = ToJson(s);
        try
        {
            if (RegularFile.What(path) == RegularFile.Entry.Plain && RegularFile.ReadAll(path, MaxBytes).AsSpan().SequenceEqual(json))
            {
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Unreadable here means the write below decides: it either works or reports why not.
        }
        AtomicFile.Write(path, json);
        return true;
    }
}
