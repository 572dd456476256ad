using Snowbell.Core;

namespace Snowbell.Ads;

/// <summary>The interstitial steps the level select and the decoration level share.</summary>
public static class Interstitials
{
    /// <summary>Creates and loads a new interstitial of the game's network, with the caller's loaded handler attached.</summary>
    public static IInterstitialAd Request(IAdsSdk ads, EventHandler<EventArgs> onLoaded)
    {
        var ad = ads.CreateInterstitial(PrincessGameManager.interstitial_ID);
        ad.OnAdLoaded += onLoaded;
        ad.LoadAd(new AdRequest.Builder().Build());
        return ad;
    }

    /// <summary>Shows the interstitial if it has loaded, then, shown or not, replaces it with a new one.</summary>
    public static IInterstitialAd Display(IAdsSdk ads, IInterstitialAd? current, EventHandler<EventArgs> onLoaded)
    {
        if (current?.IsLoaded() == true) current.Show();
        return Request(ads, onLoaded);
    }
}
