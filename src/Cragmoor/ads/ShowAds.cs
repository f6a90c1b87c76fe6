namespace Cragmoor.Ads;

/// <summary>
/// A screen's ad placement: each time the screen opens it may ask for an interstitial, and it sets both banners
/// shown or hidden. A banner the flags do not ask for is hidden.
/// </summary>
public sealed class ShowAds : Script
{
    public bool showInterstitialAd;
    public bool showMediumRectBanner;
    public bool showTopBanner;

    protected override void OnActivated() => CheckToShowAds();

    public void CheckToShowAds()
    {
        if (AdsManager.instance(Context) is not { } ads) return;
        if (showInterstitialAd) ads.ShowInterstitialAd();
        if (showMediumRectBanner) ads.ShowMediumBanner();
        else ads.HideMediumBanner();
        if (showTopBanner) ads.ShowTopBanner();
        else ads.HideTopBanner();
    }
}
