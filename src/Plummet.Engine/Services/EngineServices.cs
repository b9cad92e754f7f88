namespace Plummet.Engine;

/// <summary>The platform services the game calls; each has a headless default that records what was asked.</summary>
public sealed class EngineServices
{
    public required IStorage Storage { get; init; }

    public required IAdvertising Ads { get; init; }

    public required IVibration Vibration { get; init; }

    public required IRankingService Ranking { get; init; }

    public required IUrlOpener Urls { get; init; }

    /// <summary>The app's identifier (package name) in a store, for the store link; null when the build is in no store.</summary>
    public string? AppIdentifier { get; init; }

    /// <summary>
    /// Services that touch nothing outside the given folder. When none is given, a fresh temporary
    /// folder is made and removed when the process ends.
    /// </summary>
    public static EngineServices Headless(string? dataFolder = null) => new()
    {
        Storage = new FolderStorage(dataFolder ?? ScratchFolders.Make()),
        Ads = new RecordingAdvertising(),
        Vibration = new RecordingVibration(),
        Ranking = new LocalRankingService(titleId: ""),
        Urls = new RecordingUrlOpener(),
    };
}

/// <summary>The app's private storage folder.</summary>
public interface IStorage
{
    string PersistentDataPath { get; }
}

public sealed class FolderStorage : IStorage
{
    public FolderStorage(string folder)
    {
        Directory.CreateDirectory(folder);
        PersistentDataPath = Path.GetFullPath(folder);
    }

    public string PersistentDataPath { get; }
}

/// <summary>Full-screen adverts at the default placement.</summary>
public interface IAdvertising
{
    void CacheInterstitial();

    void CacheRewardedVideo();

    void ShowInterstitial();

    void ShowRewardedVideo();
}

public sealed class RecordingAdvertising : IAdvertising
{
    public List<string> Requests { get; } = new();

    public void CacheInterstitial() => Requests.Add("cache interstitial");

    public void CacheRewardedVideo() => Requests.Add("cache rewarded");

    public void ShowInterstitial() => Requests.Add("show interstitial");

    public void ShowRewardedVideo() => Requests.Add("show rewarded");

    public int ShowCount => Requests.Count(r => r.StartsWith("show", StringComparison.Ordinal));
}

public interface IVibration
{
    void Vibrate(int milliseconds);
}

public sealed class RecordingVibration : IVibration
{
    public List<int> Requests { get; } = new();

    public void Vibrate(int milliseconds) => Requests.Add(milliseconds);
}

public interface IUrlOpener
{
    void Open(string address);
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public void Open(string address) => Opened.Add(address);
}
