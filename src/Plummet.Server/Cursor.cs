using System.Globalization;
using Plummet.Server.Data;

namespace Plummet.Server;

/// <summary>
/// A place on the board as a page hands it on: the rank it had, and the best that held it (score,
/// moment, account), which is what the next page is read after.
/// </summary>
internal static class Cursor
{
    public static string Of(LeaderboardEntry e) => string.Create(CultureInfo.InvariantCulture, $"{e.Rank}.{e.Score}.{e.AcceptedAt}.{e.AccountId}");

    public static (long Rank, int Score, long AcceptedAt, long AccountId)? Parse(string text)
    {
        string[] parts = text.Split('.');
        return parts.Length == 4
            && long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long rank)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score)
            && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long at)
            && long.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out long account)
            ? (rank, score, at, account)
            : null;
    }
}
