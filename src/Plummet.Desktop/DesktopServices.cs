using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>The platform services as a desktop computer offers them.</summary>
internal static class DesktopServices
{
    public const string LeaderboardTitleVariable = "PLUMMET_LEADERBOARD_TITLE";

    public static EngineServices Create(string dataFolder, Action<string> logError, HouseAdverts adverts) => new()
    {
        Storage = new FolderStorage(dataFolder),
        Ads = adverts,
        Vibration = new GamepadVibration(),
        // The desktop keeps its leaderboard on this machine; the title can be set (or emptied, which
        // switches sign-in off) without rebuilding the game.
        Ranking = new LocalRankingService(titleId: Environment.GetEnvironmentVariable(LeaderboardTitleVariable) ?? "local"),
        Urls = new SystemUrlOpener(logError),
    };
}
