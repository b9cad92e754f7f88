using System.Globalization;
using System.Text;
using Plummet.Game;

namespace Plummet.Ranking;

/// <summary>
/// The runs the leaderboard refused, kept so they can still be watched: each replay with a text
/// file beside it giving the score and the server's reason. Files are made fresh (never through a
/// name already there, a link included); the oldest go beyond <see cref="Kept"/>.
/// </summary>
internal static class RefusedRuns
{
    public const int Kept = 50;
    private const int MaxReasonChars = 1000;

    public static string Keep(string folder, byte[] replay, int score, string reason)
    {
        Directory.CreateDirectory(folder);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string name = $"refused-{stamp}-{score.ToString(CultureInfo.InvariantCulture)}";
        string path = Path.Combine(folder, name + ReplayFile.Extension);
        for (int n = 2; Path.Exists(path) || Path.Exists(Path.ChangeExtension(path, ".txt")); n++)
        {
            path = Path.Combine(folder, $"{name}-{n.ToString(CultureInfo.InvariantCulture)}{ReplayFile.Extension}");
        }
        Write(path, replay);
        string text = reason.Length > MaxReasonChars ? reason[..MaxReasonChars] : reason;
        Write(Path.ChangeExtension(path, ".txt"), Encoding.UTF8.GetBytes($"score {score.ToString(CultureInfo.InvariantCulture)} refused by the leaderboard: {text}\n"));
        string[] kept = Directory.GetFiles(folder, "refused-*" + ReplayFile.Extension);
        Array.Sort(kept, StringComparer.Ordinal);
        for (int i = 0; i < kept.Length - Kept; i++)
        {
            File.Delete(kept[i]);
            File.Delete(Path.ChangeExtension(kept[i], ".txt"));
        }
        return path;
    }

    private static void Write(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        file.Write(bytes);
    }
}
