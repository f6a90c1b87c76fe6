namespace Cragmoor.Platform.Ads;

/// <summary>The kinds of ad a network serves.</summary>
public enum AdFormat
{
    Banner,
    Interstitial,
    AppOpen,
    Rewarded,
    RewardedInterstitial,
}
