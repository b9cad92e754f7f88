using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>The platform services as a desktop computer offers them.</summary>
internal static class DesktopServices
{
    public static EngineServices Create(string dataFolder, Action<string> logError, HouseAdverts adverts) => new()
    {
        Storage = new FolderStorage(dataFolder),
        Ads = adverts,
        Vibration = new GamepadVibration(),
        Ranking = new LocalRankingService(titleId: ""),
        Urls = new SystemUrlOpener(logError),
    };
}
