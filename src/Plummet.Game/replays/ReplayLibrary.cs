using System.Globalization;
using System.Text;
using Plummet.Engine;

namespace Plummet.Game;

/// <summary>
/// The replays kept in the data folder's "replays" folder: the last <see cref="KeptRuns"/> runs,
/// named by their start time so that names sort by age, and the best run of each mode. Every
/// file is written like the saves: a fresh file beside it, then one rename.
/// </summary>
public sealed class ReplayLibrary
{
    public const int KeptRuns = 20;
    public const string FolderName = "replays";

    private const string RunPrefix = "run-";
    private const string BestPrefix = "best-";

    public ReplayLibrary(string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        Folder = Path.Combine(dataFolder, FolderName);
    }

    public string Folder { get; }

    /// <summary>Keeps a finished run and drops the oldest beyond the last 20; returns its path.</summary>
    public string Keep(ReplayFile replay) => Keep(replay, (replay ?? throw new ArgumentNullException(nameof(replay))).Encode());

    /// <summary>The same, for a run already encoded (<paramref name="bytes"/> is <c>replay.Encode()</c>): the encoding is the costly part.</summary>
    public string Keep(ReplayFile replay, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(replay);
        ArgumentNullException.ThrowIfNull(bytes);
        Directory.CreateDirectory(Folder);
        // What a kill left half-written (or anything planted under such a name) goes: the entry only.
        foreach (string stale in Directory.GetFiles(Folder, "*" + ReplayFile.Extension + ".tmp"))
        {
            RegularFile.RemoveStale(stale);
        }
        string stamp = replay.Start.StartedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string name = RunPrefix + stamp + "-" + SafeMode(replay.Start.Mode);
        string path = Path.Combine(Folder, name + ReplayFile.Extension);
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(Folder, name + "-" + n.ToString(CultureInfo.InvariantCulture) + ReplayFile.Extension);
        }
        SystemSave.WriteAtomically(path, bytes);
        string best = Path.Combine(Folder, BestPrefix + SafeMode(replay.Start.Mode) + ReplayFile.Extension);
        if (BestScore(best) is not int old || replay.Outcome.Score > old)
        {
            SystemSave.WriteAtomically(best, bytes);
        }
        string[] runs = Directory.GetFiles(Folder, RunPrefix + "*" + ReplayFile.Extension);
        Array.Sort(runs, StringComparer.Ordinal);
        for (int i = 0; i < runs.Length - KeptRuns; i++)
        {
            File.Delete(runs[i]);
        }
        return path;
    }

    /// <summary>One line per kept replay (date, mode, level, score, frames), best runs first; damaged files say so.</summary>
    public string Describe(out bool allSound)
    {
        allSound = true;
        var text = new StringBuilder();
        string[] files = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "*" + ReplayFile.Extension) : [];
        Array.Sort(files, StringComparer.Ordinal);
        text.Append("replays ").Append(Folder).Append(": ").Append(files.Length).Append(files.Length == 1 ? " file" : " files");
        foreach (string file in files.OrderBy(f => Path.GetFileName(f).StartsWith(BestPrefix, StringComparison.Ordinal) ? 0 : 1))
        {
            text.AppendLine().Append("  ").Append(Path.GetFileName(file)).Append(": ");
            try
            {
                text.Append(ReplayFile.Describe(ReplayFile.Read(file)));
            }
            catch (ReplayFormatException e)
            {
                allSound = false;
                text.Append("unreadable: ").Append(e.Message);
            }
        }
        return text.ToString();
    }

    private static int? BestScore(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return ReplayFile.Read(path).Outcome.Score;
        }
        catch (ReplayFormatException)
        {
            // A damaged best is no best: the new run takes its place.
            return null;
        }
    }

    private static string SafeMode(string mode)
    {
        var b = new StringBuilder();
        foreach (char c in mode)
        {
            b.Append(char.IsAsciiLetterOrDigit(c) ? c : '_');
        }
        return b.Length > 0 ? b.ToString() : "unknown";
    }
}
