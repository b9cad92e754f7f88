using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>The platform services as a desktop computer offers them.</summary>
internal static class DesktopServices
{
    /// <summary>The leaderboard server's address for one run (empty: no sign-in at all).</summary>
    public const string LeaderboardVariable = "PLUMMET_LEADERBOARD";

    /// <param name="bot">The bot plays: it never signs in to a leaderboard and never sends a run.</param>
    /// <param name="playerName">The name the player gave the leaderboard on this machine before, if any.</param>
    public static EngineServices Create(string dataFolder, Action<string> logError, HouseAdverts adverts, bool bot = false, string? playerName = null) => new()
    {
        Storage = new FolderStorage(dataFolder),
        Ads = adverts,
        Vibration = new GamepadVibration(),
        Ranking = bot ? new LocalRankingService(titleId: "") : LeaderboardChoice.Create(dataFolder, Environment.GetEnvironmentVariable(LeaderboardVariable), logError, playerName),
        Urls = new SystemUrlOpener(logError),
    };
}
