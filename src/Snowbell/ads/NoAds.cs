namespace Snowbell.Ads;

/// <summary>A network with nothing to show: every load fails quietly. A game's network until its host puts one in place.</summary>
public sealed class NoAds : IAdsSdk, IRewardedVideoAd
{
    public void Initialize(string appId) { }
    public IInterstitialAd CreateInterstitial(string adUnitId) => new Nothing();
    public IRewardedVideoAd RewardBasedVideo => this;

    public event EventHandler<Reward>? OnAdRewarded { add { } remove { } }
    public void LoadAd(AdRequest request, string adUnitId) { }
    public bool IsLoaded() => false;
    public void Show() { }

    private sealed class Nothing : IInterstitialAd
    {
        public event EventHandler<EventArgs>? OnAdLoaded { add { } remove { } }
        public void LoadAd(AdRequest request) { }
        public bool IsLoaded() => false;
        public void Show() { }
    }
}
