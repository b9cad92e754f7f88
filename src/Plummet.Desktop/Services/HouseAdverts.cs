using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>
/// Adverts on the desktop: there is nothing to advertise, so by default a request is only recorded
/// and logged. With the "houseAdverts" setting on, a request to show one puts the game's own
/// "house" card over the play area for a few seconds, which the player can close early.
/// </summary>
internal sealed class HouseAdverts : IAdvertising
{
    public const float ShowSeconds = 3f;
    public const int MaxRecorded = 64;

    private readonly Queue<string> requests = new();

    /// <summary>Show the card when an advert is asked for (off: record only).</summary>
    public bool Enabled { get; set; }

    /// <summary>Where each request is logged (the log file).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The latest requests, oldest first (at most <see cref="MaxRecorded"/>).</summary>
    public IReadOnlyCollection<string> Requests => requests;

    /// <summary>Seconds of real time the card stays up; 0 when none is showing.</summary>
    public float Remaining { get; private set; }

    public bool Showing => Remaining > 0;

    public string Kind { get; private set; } = "";

    public void CacheInterstitial() => Record("cache interstitial");

    public void CacheRewardedVideo() => Record("cache rewarded");

    public void ShowInterstitial() => Show("interstitial");

    public void ShowRewardedVideo() => Show("rewarded");

    public void Close() => Remaining = 0;

    /// <summary>Counts the card down by the real frame time.</summary>
    public void Tick(float realSeconds) => Remaining = MathF.Max(0, Remaining - realSeconds);

    private void Show(string kind)
    {
        Record("show " + kind);
        if (Enabled)
        {
            Kind = kind;
            Remaining = ShowSeconds;
        }
    }

    private void Record(string request)
    {
        if (requests.Count == MaxRecorded)
        {
            requests.Dequeue();
        }
        requests.Enqueue(request);
        Log?.Invoke("advert request: " + request + (Enabled ? "" : " (house adverts off: nothing shown)"));
    }
}
