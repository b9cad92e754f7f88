using Plummet.Engine;

namespace Plummet.Desktop;

/// <summary>
/// Adverts on the desktop are the game's own "house" card: showing one puts a card over the play
/// area for a few seconds, which the player can close early. There is nothing to fetch, so
/// caching does nothing.
/// </summary>
internal sealed class HouseAdverts : IAdvertising
{
    public const float ShowSeconds = 3f;

    /// <summary>Seconds of real time the card stays up; 0 when none is showing.</summary>
    public float Remaining { get; private set; }

    public bool Showing => Remaining > 0;

    public string Kind { get; private set; } = "";

    public void CacheInterstitial()
    {
    }

    public void CacheRewardedVideo()
    {
    }

    public void ShowInterstitial() => Show("interstitial");

    public void ShowRewardedVideo() => Show("rewarded");

    public void Close() => Remaining = 0;

    /// <summary>Counts the card down by the real frame time.</summary>
    public void Tick(float realSeconds) => Remaining = MathF.Max(0, Remaining - realSeconds);

    private void Show(string kind)
    {
        Kind = kind;
        Remaining = ShowSeconds;
    }
}
