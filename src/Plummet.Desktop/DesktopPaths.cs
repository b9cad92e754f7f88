namespace Plummet.Desktop;

/// <summary>Where the game keeps its files on this computer.</summary>
internal static class DesktopPaths
{
    public const string AppFolder = "Plummet";

    /// <summary>
    /// The per-user data folder: --data-dir when given, else $XDG_DATA_HOME (an absolute path) or
    /// ~/.local/share on Linux, else the local application data folder; always under "Plummet"
    /// except for an explicit --data-dir.
    /// </summary>
    public static string DataFolder(string? dataDir, bool linux, Func<string, string?> env, string home, string localAppData)
    {
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            return Path.GetFullPath(dataDir);
        }
        if (linux)
        {
            string? xdg = env("XDG_DATA_HOME");
            // The XDG rules say a relative value is invalid and must be ignored.
            string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
            return Path.Combine(root, AppFolder);
        }
        return Path.Combine(localAppData, AppFolder);
    }

    public static string DataFolder(string? dataDir) => DataFolder(
        dataDir,
        OperatingSystem.IsLinux(),
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
}
