namespace Snowbell.Ads;

/// <summary>The advertising operations the game relies on: initialisation, interstitials, and one
/// rewarded-video object shared by every caller for the life of the process.</summary>
public interface IAdsSdk
{
    /// <summary>May be called again and again in one run.</summary>
    void Initialize(string appId);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedVideoAd RewardBasedVideo { get; }
}
