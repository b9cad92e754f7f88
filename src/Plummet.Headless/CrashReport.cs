using System.Globalization;
using System.Text;
using Plummet.Engine;
using Plummet.Game;

namespace Plummet.Headless;

/// <summary>
/// What is left when an error gets past the game: a report in the data folder with the error,
/// the last lines of the log and the game's version, and the one line that tells the player.
/// </summary>
internal static class CrashReport
{
    /// <summary>Writes crash-YYYYMMDD-HHMMSS.txt (UTC) into the folder; the path, or null when it could not be written.</summary>
    public static string? Write(string? folder, Exception error, IEnumerable<(LogLevel Level, string Text)> recentLog, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(recentLog);
        if (folder == null)
        {
            return null;
        }
        var text = new StringBuilder();
        text.Append("Plummet ").AppendLine(Version());
        text.Append("at ").AppendLine(utcNow.ToString("u", CultureInfo.InvariantCulture));
        text.AppendLine().AppendLine(error.ToString()).AppendLine().AppendLine("recent log:");
        foreach ((LogLevel level, string line) in recentLog)
        {
            text.Append(level == LogLevel.Error ? "error " : "info  ").AppendLine(line);
        }
        string stem = "crash-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());
        for (int n = 1; n < 100; n++)
        {
            string path = Path.Combine(folder, n == 1 ? stem + ".txt" : $"{stem}-{n}.txt");
            FileStream file;
            try
            {
                // A new file every time: an older report is never written over, nor a link followed.
                file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
            }
            catch (IOException) when (RegularFile.What(path) != RegularFile.Entry.Missing)
            {
                // That name is taken: the next one.
                continue;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
            try
            {
                using (file)
                {
                    file.Write(bytes);
                }
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk: no empty report is left behind, and no other name is tried.
                RegularFile.RemoveStale(path);
                return null;
            }
        }
        return null;
    }

    /// <summary>The one line the window shows and the terminal gets.</summary>
    public static string Message(Exception error, string? reportPath)
    {
        ArgumentNullException.ThrowIfNull(error);
        string what = OneLine(error.Message.Length > 0 ? error.Message : error.GetType().Name);
        return reportPath != null
            ? $"Plummet hit an error: {what} — report saved to {reportPath}"
            : $"Plummet hit an error: {what} — no report could be saved";
    }

    /// <summary>The exact build, source revision included, so a report can be matched to its code.</summary>
    public static string Version() => GameVersion.Build;

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));
}
