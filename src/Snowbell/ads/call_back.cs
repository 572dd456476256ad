using Snowbell.Core;
using Snowbell.Platform.Engine;

namespace Snowbell.Ads;

/// <summary>Attaches a reward handler that does nothing; it exists in scenes that the content gives it.</summary>
#pragma warning disable CS8981 // the name the scene content gives it
public sealed class call_back : Behaviour
#pragma warning restore CS8981
{
    public IRewardedVideoAd? rewardBasedVideo;

    public override void Start()
    {
        rewardBasedVideo = Engine.Game.Ads.RewardBasedVideo;
        rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
    }

    public void HandleRewardBasedVideoRewarded(object? sender, Reward reward) { }
}
