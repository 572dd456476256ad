namespace Snowbell.Ads;

public interface IRewardedVideoAd
{
    /// <summary>Raised once the viewer has earned the reward, possibly off the game thread.</summary>
    event EventHandler<Reward>? OnAdRewarded;
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    void Show();
}
