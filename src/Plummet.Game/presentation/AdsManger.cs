using Plummet.Engine;

namespace Plummet.Game;

/// <summary>Asks the advert service to have both kinds of advert ready before a loss needs one.</summary>
public class AdsManger : Component
{
    protected override void Start()
    {
        Services.Ads.CacheInterstitial();
        Services.Ads.CacheRewardedVideo();
    }
}
