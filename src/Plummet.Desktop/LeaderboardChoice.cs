using Plummet.Engine;
using Plummet.Ranking;

namespace Plummet.Desktop;

/// <summary>
/// Which leaderboard the ranking screen talks to: the server whose address is the variable's
/// value for this run, or the one in the data folder's setting file, and else the leaderboard
/// kept on this machine. An empty address is a server that is not configured: no sign-in.
/// </summary>
internal static class LeaderboardChoice
{
    public const string SettingFile = "leaderboard-server.txt";

    /// <param name="playerName">The name the player gave the leaderboard on this machine before, if any.</param>
    public static IRankingService Create(string dataFolder, string? variable, Action<string> logError, string? playerName = null)
    {
        string? address = variable ?? ReadSetting(dataFolder);
        if (address == null)
        {
            return new LocalLeaderboard("local", dataFolder, logError, playerName);
        }
        address = address.Trim();
        if (address.Length == 0)
        {
            return new LocalRankingService(titleId: "");
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https"))
        {
            logError($"the leaderboard address '{address}' is not an http or https address; scores stay on this machine");
            return new LocalLeaderboard("local", dataFolder, logError, playerName);
        }
        return new ServerRankingService(address, dataFolder, logError);
    }

    private static string? ReadSetting(string dataFolder)
    {
        try
        {
            return File.ReadAllText(Path.Combine(dataFolder, SettingFile));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException or IOException)
        {
            return null;
        }
    }
}
