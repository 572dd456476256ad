namespace Snowbell.Ads;

/// <summary>The process's ad network, put in place by the host.</summary>
public static class MobileAds
{
    public static IAdsSdk Instance { get; set; } = new NoAds();

    /// <summary>A network with nothing to show: every load fails quietly.</summary>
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
}
