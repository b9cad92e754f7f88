using Plummet.Engine;
using Plummet.Game;
using Plummet.Ranking;

namespace Plummet.Desktop;

/// <summary>
/// Which leaderboard the ranking screen talks to: the server whose address is the variable's
/// value for this run, or the one in the data folder's setting file, and else the leaderboard
/// kept on this machine. An empty address is a server that is not configured: no sign-in. The
/// leaderboard is an extra: whatever is wrong with its address or its file, the game starts.
/// </summary>
internal static class LeaderboardChoice
{
    public const string SettingFile = "leaderboard-server.txt";

    /// <summary>Far more than any address; a larger file is not one.</summary>
    public const int MaxSettingBytes = 4096;

    /// <param name="playerName">The name the player gave the leaderboard on this machine before, if any.</param>
    public static IRankingService Create(string dataFolder, string? variable, Action<string> logError, string? playerName = null)
    {
        ArgumentNullException.ThrowIfNull(logError);
        try
        {
            return Choose(dataFolder, variable, logError, playerName);
        }
        catch (Exception e)
        {
            // Never a reason not to start: the ranking screen then offers no sign-in.
            logError("the leaderboard could not be set up (" + ServerText.Clean(e.Message, ServerText.LineLength) + "); playing without one");
            return new LocalRankingService(titleId: "");
        }
    }

    private static IRankingService Choose(string dataFolder, string? variable, Action<string> logError, string? playerName)
    {
        string? address = variable ?? ReadSetting(dataFolder, logError);
        if (address == null)
        {
            return new LocalLeaderboard("local", dataFolder, logError, playerName);
        }
        address = address.Trim();
        if (address.Length == 0)
        {
            return new LocalRankingService(titleId: "");
        }
        string? problem = Problem(address);
        if (problem != null)
        {
            string source = variable != null ? DesktopServices.LeaderboardVariable : Path.Combine(dataFolder, SettingFile);
            logError($"the leaderboard address '{ServerText.Clean(address, 100)}' in {source} {problem}; scores stay on this machine");
            return new LocalLeaderboard("local", dataFolder, logError, playerName);
        }
        return new ServerRankingService(address, dataFolder, logError);
    }

    /// <summary>Why the text is not a server's address, or null when it is one.</summary>
    public static string? Problem(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0
            || uri.IsFile || address.Any(char.IsWhiteSpace) || address.Any(char.IsControl))
        {
            // The everyday slip is the address without its scheme ("localhost:8080").
            return Uri.TryCreate("http://" + address, UriKind.Absolute, out Uri? bare) && bare.Host.Length > 0 && !address.Contains("://", StringComparison.Ordinal)
                && !address.Any(char.IsWhiteSpace) && !address.Any(char.IsControl)
                ? $"is not an http or https address (did you mean http://{ServerText.Clean(address, 100)}?)"
                : "is not an http or https address";
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return "holds more than a server's address (a user, a query or a fragment)";
        }
        return null;
    }

    private static string? ReadSetting(string dataFolder, Action<string> logError)
    {
        string path = Path.Combine(dataFolder, SettingFile);
        if (RegularFile.What(path) == RegularFile.Entry.Missing)
        {
            return null;
        }
        try
        {
            return RegularFile.ReadText(path, MaxSettingBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            logError($"the leaderboard setting {path} cannot be read ({ServerText.Clean(e.Message, ServerText.LineLength)}); scores stay on this machine");
            return null;
        }
    }
}
