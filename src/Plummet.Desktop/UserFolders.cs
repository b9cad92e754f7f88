namespace Plummet.Desktop;

/// <summary>
/// Where the settings and the log live. On Linux they follow the XDG folders: the settings in
/// $XDG_CONFIG_HOME/Plummet (~/.config/Plummet), the log in $XDG_STATE_HOME/Plummet
/// (~/.local/state/Plummet); the saves stay in the data folder. A data folder given on the command
/// line (tests, the bot's scratch profiles) keeps everything, and so do Windows and macOS, whose
/// one per-user folder is already the right place. Older versions kept the settings and the log
/// in the data folder: <see cref="MoveOldFiles"/> moves them once.
/// </summary>
internal sealed class UserFolders
{
    /// <summary>The files that moved out of the data folder, and the folder each went to.</summary>
    public static readonly (string Name, bool State, long MaxBytes)[] Moved =
    [
        (SettingsFile.FileName, false, SettingsFile.MaxBytes),
        (DesktopLog.FileName, true, 4 * DesktopLog.MaxFileBytes),
        (DesktopLog.FileName + ".1", true, 4 * DesktopLog.MaxFileBytes),
    ];

    /// <summary>What a file that lost to a newer one of the same name is kept as.</summary>
    public const string OlderSuffix = ".old";

    public UserFolders(string data, string config, string state)
    {
        Data = data;
        Config = config;
        State = state;
    }

    public string Data { get; }

    public string Config { get; }

    public string State { get; }

    /// <summary>
    /// The folders for a data folder: <paramref name="own"/> (given on the command line or made
    /// for this run) keeps everything in it. A relative or empty XDG variable is ignored, as the
    /// XDG rules say; without a usable home the data folder keeps the files.
    /// </summary>
    public static UserFolders For(string dataFolder, bool own, bool linux, Func<string, string?> env, string home, Func<string, bool> folderExists)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(folderExists);
        if (own || !linux)
        {
            return new UserFolders(dataFolder, dataFolder, dataFolder);
        }
        string Under(string variable, string fallback)
        {
            string? xdg = env(variable);
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(Path.GetFullPath(xdg), DesktopPaths.AppFolder);
            }
            return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && folderExists(home)
                ? Path.Combine(Path.GetFullPath(home), fallback, DesktopPaths.AppFolder)
                : dataFolder;
        }
        return new UserFolders(dataFolder, Under("XDG_CONFIG_HOME", ".config"), Under("XDG_STATE_HOME", Path.Combine(".local", "state")));
    }

    /// <summary>The folders of this computer for the game's options.</summary>
    public static UserFolders For(DesktopOptions options, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The bot without --data-dir plays in a scratch folder of its own: its settings are never the player's.
        bool own = options.DataDir != null || options.Autoplay;
        return For(dataFolder, own, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Directory.Exists);
    }

    /// <summary>
    /// Makes the settings and log folders and moves the files an older version left in the data
    /// folder; returns a line for the log per thing done. A folder that cannot be made gives its
    /// files back to the data folder.
    /// </summary>
    public UserFolders MoveOldFiles(List<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        string config = Prepared(Config, lines);
        string state = Prepared(State, lines);
        bool configMoved = true, stateMoved = true;
        foreach ((string name, bool inState, long max) in Moved)
        {
            string to = inState ? state : config;
            if (to != Data && !MoveOne(Path.Combine(Data, name), Path.Combine(to, name), max, lines))
            {
                // What could not move is used where it is this time rather than started afresh.
                configMoved &= inState;
                stateMoved &= !inState;
            }
        }
        return new UserFolders(Data, configMoved ? config : Data, stateMoved ? state : Data);
    }

    private string Prepared(string folder, List<string> lines)
    {
        if (folder == Data)
        {
            return folder;
        }
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                // Only the player reads their settings and log, as the XDG rules ask of these folders.
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            if (Plummet.Game.RegularFile.What(folder) != Plummet.Game.RegularFile.Entry.Other || !Directory.Exists(folder))
            {
                throw new IOException("not a folder");
            }
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            lines.Add($"cannot use {folder} ({e.Message}); its files stay in {Data}");
            return Data;
        }
    }

    /// <summary>
    /// Moves one file by the saves' rules: only a plain file moves (a link, a pipe or a folder is
    /// left where it is, never followed), a newer file at the new place is never overwritten (the
    /// older of the two is kept beside its place with <see cref="OlderSuffix"/>), and a file that
    /// cannot be read is kept aside as unreadable. Copied, not renamed, so that the folders may
    /// be on different disks; the new file is written in one step before the old one goes.
    /// </summary>
    /// <returns>False when the file is still in the old place and should be used there this time.</returns>
    internal static bool MoveOne(string from, string to, long maxBytes, List<string> lines)
    {
        var what = Plummet.Game.RegularFile.What(from);
        if (what == Plummet.Game.RegularFile.Entry.Missing)
        {
            return true;
        }
        if (what == Plummet.Game.RegularFile.Entry.Other)
        {
            lines.Add($"{from} is not a plain file: left where it is, not moved to {to}");
            return true;
        }
        try
        {
            var there = Plummet.Game.RegularFile.What(to);
            if (there == Plummet.Game.RegularFile.Entry.Other)
            {
                lines.Add($"{to} is not a plain file: {from} is left where it is");
                return true;
            }
            if (there == Plummet.Game.RegularFile.Entry.Plain && File.GetLastWriteTimeUtc(to) >= File.GetLastWriteTimeUtc(from))
            {
                string kept = Plummet.Game.RegularFile.SetAside(from, OlderSuffix);
                lines.Add($"{to} is newer than {from}: the older one is kept as {kept}");
                return true;
            }
            byte[] bytes;
            try
            {
                bytes = Plummet.Game.RegularFile.ReadAll(from, maxBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                string aside = Plummet.Game.RegularFile.SetAside(from, SettingsFile.SetAsideSuffix);
                lines.Add($"{from} could not be read ({e.Message}): kept as {aside}, not moved");
                return true;
            }
            if (there == Plummet.Game.RegularFile.Entry.Plain)
            {
                string kept = Plummet.Game.RegularFile.SetAside(to, OlderSuffix);
                lines.Add($"{from} is newer than {to}: the older one is kept as {kept}");
            }
            Plummet.Game.RegularFile.Replace(to, bytes);
            File.SetLastWriteTimeUtc(to, File.GetLastWriteTimeUtc(from));
            File.Delete(from);
            lines.Add($"moved {from} to {to}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add($"could not move {from} to {to} ({e.Message}); it stays in use where it is");
            return false;
        }
    }
}
