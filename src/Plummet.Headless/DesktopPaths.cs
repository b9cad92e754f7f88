namespace Plummet.Headless;

/// <summary>Where the game keeps its files on this computer.</summary>
internal static class DesktopPaths
{
    public const string AppFolder = "Plummet";

    public const string NoFolder = "no per-user data folder could be found (HOME is not set or is not a folder); give one with --data-dir DIR";

    /// <summary>
    /// The per-user data folder as an absolute path: --data-dir when given, else $XDG_DATA_HOME (an
    /// absolute path) or ~/.local/share on Linux, else the local application data folder; always
    /// under "Plummet" except for an explicit --data-dir. Null when there is no home folder to put
    /// it under: saves must never land in whatever folder the game was started from.
    /// </summary>
    public static string? DataFolder(string? dataDir, bool linux, Func<string, string?> env, string home, string localAppData, Func<string, bool> folderExists)
    {
        ArgumentNullException.ThrowIfNull(env);
        ArgumentNullException.ThrowIfNull(folderExists);
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            return Path.GetFullPath(dataDir);
        }
        if (linux)
        {
            string? xdg = env("XDG_DATA_HOME");
            // The XDG rules say a relative value is invalid and must be ignored.
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            {
                return Path.Combine(Path.GetFullPath(xdg), AppFolder);
            }
            return Usable(home, folderExists) ? Path.Combine(Path.GetFullPath(home), ".local", "share", AppFolder) : null;
        }
        return Usable(localAppData, folderExists) ? Path.Combine(Path.GetFullPath(localAppData), AppFolder) : null;
    }

    /// <summary>The data folder of this computer, or null with <see cref="NoFolder"/> to say.</summary>
    public static string? DataFolderOrNull(string? dataDir) => DataFolder(
        dataDir,
        OperatingSystem.IsLinux(),
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
        Directory.Exists);

    /// <summary>The data folder of this computer; fails with <see cref="NoFolder"/> when there is none.</summary>
    public static string DataFolder(string? dataDir) =>
        DataFolderOrNull(dataDir) ?? throw new DirectoryNotFoundException(NoFolder);

    // A home that is missing, empty or relative would put the saves under the working folder.
    private static bool Usable(string root, Func<string, bool> folderExists) =>
        !string.IsNullOrEmpty(root) && Path.IsPathRooted(root) && folderExists(root);
}
