using System.Collections;
using Snowbell.Core;
using Snowbell.Platform.Engine;
using Snowbell.Platform.Time;

namespace Snowbell.Ads;

/// <summary>The ad service placed in scenes by their content: it initialises the network, keeps an
/// interstitial and the shared rewarded video loading, hands every reward to the dress-up levels through
/// <see cref="PrincessGameManager.Rewared"/>, and shows an interstitial when a level button is tapped on
/// its turn (its own rule, whatever the scene's controller does with the tap).</summary>
public sealed class ADManager : Behaviour
{
    public IInterstitialAd? interstitialAd;
    public IRewardedVideoAd? rewardVideoAd;
    public IRewardedVideoAd? rewardBasedVideo;
    public bool canclick;
    public GameObject? clickobject;

    private static readonly (string Name, int Levels)[] Triggers = [("Level1", 1), ("Level2", 2), ("Level3", 3), ("PlayBtn", 3)];

    /// <summary>The game's reward flag, taken at the start: the reward may come on another thread, after
    /// this object has left its scene.</summary>
    private AtomicFlag _rewarded = null!;

    public override void Start()
    {
        _rewarded = Engine.Game.Rewared;
        Engine.Game.Ads.Initialize(PrincessGameManager.APP_ID);
        RequestInterstitial();
        RequestVideoAD();
        rewardBasedVideo = Engine.Game.Ads.RewardBasedVideo;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
        StartRoutine(starcanclikc());
    }

    public override void Update()
    {
        if (!Engine.Pointer.PressedThisFrame || !canclick || !Engine.View.Rect.Contains(Engine.Pointer.Position)) return;
        var world = Engine.Camera.ScreenToWorld(Engine.Pointer.Position);
        var hit = Engine.Physics.Raycast(new(world.X, world.Y), default);
        if (hit is null) return;
        clickobject = Engine.Find(hit.Name);
        foreach (var (name, levels) in Triggers)
            if (hit.Name == name && Engine.Game.levels == levels) Display_InterstitialAD();
    }

    private IEnumerator starcanclikc()
    {
        yield return Wait.For(2);
        canclick = true;
    }

    public void RequestInterstitial()
    {
        interstitialAd = Engine.Game.Ads.CreateInterstitial(PrincessGameManager.interstitial_ID);
        interstitialAd.LoadAd(new AdRequest.Builder().Build());
    }

    public void Display_InterstitialAD()
    {
        if (interstitialAd?.IsLoaded() == true) interstitialAd.Show();
        RequestInterstitial();
    }

    public void RequestVideoAD()
    {
        rewardVideoAd = Engine.Game.Ads.RewardBasedVideo;
        rewardVideoAd.LoadAd(new AdRequest.Builder().Build(), PrincessGameManager.video_ID);
    }

    public void Display_Reward_Video()
    {
        if (rewardVideoAd?.IsLoaded() == true) rewardVideoAd.Show();
        RequestVideoAD();
    }

    /// <summary>Runs on whatever thread the network delivers the reward: it only sets the flag.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward reward) => _rewarded.Value = true;

    public void HandleOnAdOpened(object? sender, EventArgs args) => Engine.Log.Info("HandleAdOpened event received");
    public void HandleOnAdClosed(object? sender, EventArgs args) => Engine.Log.Info("HandleAdClosed event received");
    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) => Engine.Log.Info("HandleAdLeavingApplication event received");

    public void RequestBanner() { }
    public void Display_Banner() { }
}
