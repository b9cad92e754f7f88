using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>The platform services as a desktop computer offers them.</summary>
internal static class DesktopServices
{
    /// <summary>The leaderboard server's address for one run (empty: no sign-in at all).</summary>
    public const string LeaderboardVariable = "PLUMMET_LEADERBOARD";

    public static EngineServices Create(string dataFolder, Action<string> logError, HouseAdverts adverts, string? playerName = null) => new()
    {
        Storage = new FolderStorage(dataFolder),
        Ads = adverts,
        Vibration = new GamepadVibration(),
        Ranking = LeaderboardChoice.Create(dataFolder, Environment.GetEnvironmentVariable(LeaderboardVariable), logError, playerName),
        Urls = new SystemUrlOpener(logError),
    };
}
