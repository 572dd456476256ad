namespace Snowbell.Ads;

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
