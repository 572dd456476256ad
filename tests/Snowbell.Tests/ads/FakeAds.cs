/*
 * Stands in for the ad network by counting calls and leaving it to the test when an ad is loaded.
 * Loads only raise a counter; an ad becomes ready when the test sets Loaded or calls
 * FillInterstitials, and Show uses it up.
 */
using Snowbell.Ads;

namespace Snowbell.Tests.Ads;

/// <summary>An ad network whose loads, shows and rewards the test controls.</summary>
public sealed class FakeAds : IAdsSdk
{
    public readonly List<FakeInterstitial> Interstitials = new();
    public readonly FakeVideo Video = new();
    public int Initialized;

    public void Initialize(string appId) => Initialized++;

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitial();
        Interstitials.Add(ad);
        return ad;
    }

    public IRewardedVideoAd RewardBasedVideo => Video;

    public int InterstitialsShown => Interstitials.Sum(i => i.Shows);

    /// <summary>Makes every interstitial asked for so far loaded.</summary>
    public void FillInterstitials()
    {
        // An interstitial that was created but never asked to load stays empty.
        foreach (var i in Interstitials.Where(i => i.Loads > 0)) i.Loaded = true;
    }

    public sealed class FakeInterstitial : IInterstitialAd
    {
        public int Loads, Shows, LoadedHandlers;
        public bool Loaded;
        /// <summary>
        /// Handlers are counted but not kept, so this event never fires, even when Loaded is set.
        /// </summary>
        public event EventHandler<EventArgs>? OnAdLoaded { add => LoadedHandlers++; remove => LoadedHandlers--; }
        public void LoadAd(AdRequest request) => Loads++;
        public bool IsLoaded() => Loaded;
        /// <summary>
        /// Counts even when nothing is loaded, so a show without a check is seen by the test.
        /// </summary>
        public void Show() { Shows++; Loaded = false; }
    }

    public sealed class FakeVideo : IRewardedVideoAd
    {
        public int Loads, Shows;
        public bool Loaded;
        public event EventHandler<Reward>? OnAdRewarded;
        /// <summary>
        /// The delegate is null while nothing is attached, which counts as 0.
        /// </summary>
        public int Handlers => OnAdRewarded?.GetInvocationList().Length ?? 0;
        public void LoadAd(AdRequest request, string adUnitId) => Loads++;
        public bool IsLoaded() => Loaded;
        public void Show() { Shows++; Loaded = false; }

        /// <summary>Pays out from another thread, as a phone network does.</summary>
        public void RewardFromAnotherThread() =>
            Task.Run(() => OnAdRewarded?.Invoke(this, new Reward("unlock", 1))).Wait();
    }
}
