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
    private readonly RecentLog<string> requests = new();

    /// <summary>The latest requests, oldest first (at most <see cref="RecentLog{T}.Length"/>).</summary>
    public IReadOnlyList<string> Requests => requests.Items;

    /// <summary>Adverts asked to show since the start, however many the log still holds.</summary>
    public int ShowCount { get; private set; }

    public void CacheInterstitial() => requests.Add("cache interstitial");

    public void CacheRewardedVideo() => requests.Add("cache rewarded");

    public void ShowInterstitial()
    {
        ShowCount++;
        requests.Add("show interstitial");
    }

    public void ShowRewardedVideo()
    {
        ShowCount++;
        requests.Add("show rewarded");
    }
}

public interface IVibration
{
    void Vibrate(int milliseconds);
}

public sealed class RecordingVibration : IVibration
{
    private readonly RecentLog<int> requests = new();

    /// <summary>The latest requests, oldest first (at most <see cref="RecentLog{T}.Length"/>).</summary>
    public IReadOnlyList<int> Requests => requests.Items;

    public void Vibrate(int milliseconds) => requests.Add(milliseconds);
}

/// <summary>
/// The most recent entries of a recording service, in room made with it: a headless run plays on
/// for as long as it likes, and a buzz at every finish must not grow a list during play.
/// </summary>
internal sealed class RecentLog<T>
{
    public const int Length = 64;

    private readonly List<T> items = new(Length);

    public IReadOnlyList<T> Items => items;

    public void Add(T item)
    {
        if (items.Count == Length)
        {
            items.RemoveAt(0);
        }
        items.Add(item);
    }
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
