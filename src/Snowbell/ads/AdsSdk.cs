namespace Snowbell.Ads;

/// <summary>An ad request: one load's worth. The builder takes no options.</summary>
public sealed class AdRequest
{
    private AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>What a rewarded video pays out; the game reads neither field.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}

public interface IInterstitialAd
{
    /// <summary>Raised when a load has finished, possibly off the game thread.</summary>
    event EventHandler<EventArgs>? OnAdLoaded;
    /// <summary>Returns at once; the advertisement is loaded later, or never.</summary>
    void LoadAd(AdRequest request);
    bool IsLoaded();
    /// <summary>Returns at once; the advertisement stays up until the player closes it.</summary>
    void Show();
}

public interface IRewardedVideoAd
{
    /// <summary>Raised once the viewer has earned the reward, possibly off the game thread.</summary>
    event EventHandler<Reward>? OnAdRewarded;
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}

/// <summary>The advertising operations the game relies on: initialisation, interstitials, and one
/// rewarded-video object shared by every caller for the life of the process.</summary>
public interface IAdsSdk
{
    /// <summary>May be called again and again in one run.</summary>
    void Initialize(string appId);
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedVideoAd RewardBasedVideo { get; }
}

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
