using Cragmoor.Level;
using Cragmoor.Platform.Ads;
using Cragmoor.Services;

namespace Cragmoor.Ads;

/// <summary>
/// The game's one ad manager: initialises the ad network once a run, owns the small banner, the medium
/// rectangle, the interstitial, the app-open ad and the two rewarded formats, and credits their coins. It lives
/// for the run; every other script reaches it through <see cref="instance"/>, and a later copy removes itself.
/// </summary>
public sealed class AdsManager : Script
{
    public const int RewardedCoins = 1000;
    public const int RewardedInterstitialCoins = 500;

    /// <summary>Game-time seconds between a close and its settling: a reward reported just after the close still counts.</summary>
    public const float CloseSettleSeconds = 1.5f;

    /// <summary>Game-time seconds between a failed app-open load and releasing the waiting step.</summary>
    public const float OpenAdFailureDelay = 1f;

    public bool testMode;
    public string adsAppTESTId = "test-app~0000000000";
    public string adsAppORIGINALId = "";
    public AdPosition smallBannerPosition = AdPosition.Top;
    public string bannerId = "";
    public AdPosition rectBannerPosition = AdPosition.Top;
    public string mediumBannerId = "";
    public string interstitialId = "";
    public string rewardedIdCoins = "";
    public string appOpenAdID = "";
    public string rewardedInterstitialID = "";
    public FullScreenAd? rewardedInterstitialAd;
    public RewardedInterstitialAdCall? rewardedInterstitialAd1;
    public bool rewardGiven;
    public FullScreenAd? apOpenAd;
    public bool isShowingAd;
    public Privacy? privacy1;
    public AdBanner? bannerView;
    public AdBanner? bannerViewTop;
    public FullScreenAd? interstitial;
    public bool adFailedToLoad;
    public FullScreenAd? rewardedAd;
    public Action? RewardSucess;
    public Action? RewardFailed;

    /// <summary>The manager of this host's run, or null before it starts.</summary>
    public static AdsManager? instance(SceneContext context) =>
        GameRun.For(context).Get<AdsManager>() is { Owner.IsDestroyed: false } m ? m : null;

    protected override void OnCreated()
    {
        if (instance(Context) is not null)
        {
            Owner.Destroy();
            return;
        }
        Scenes.KeepAcrossLoads(Owner);
        GameRun.For(Context).Set(this);
        if (testMode) TestIds();
        Context.Ads.Initialise(OnInitialised);
    }

    private void OnInitialised()
    {
        Log.Write("INITIALIZED..." + "True");
        Load_AppOpen_Ad();
        RequestMediumBanner();
        RequestTopBanner();
        RequestInterstitial();
    }

    public void TestIds()
    {
        bannerId = "test-unit/banner";
        mediumBannerId = "test-unit/banner";
        interstitialId = "test-unit/interstitial";
        rewardedIdCoins = "test-unit/rewarded";
        appOpenAdID = "test-unit/app-open";
        rewardedInterstitialID = "test-unit/rewarded-interstitial";
    }

    // ---- banners ----

    public void RequestTopBanner()
    {
        bannerViewTop = Context.Ads.CreateBanner(bannerId, AdSize.Banner, smallBannerPosition);
        bannerViewTop.Load(new AdRequest());
        bannerViewTop.Hide();
    }

    public void ShowTopBanner()
    {
        if (bannerViewTop is not null) bannerViewTop.Show();
        else RequestTopBanner();
    }

    public void HideTopBanner() => bannerViewTop?.Hide();

    public void RequestMediumBanner()
    {
        bannerView = Context.Ads.CreateBanner(mediumBannerId, AdSize.MediumRectangle, rectBannerPosition);
        bannerView.Load(new AdRequest());
        bannerView.Hide();
    }

    public void ShowMediumBanner()
    {
        if (bannerView is not null) bannerView.Show();
        else RequestMediumBanner();
        Log.Write("Medium Banner Showed");
    }

    public void HideMediumBanner()
    {
        bannerView?.Hide();
        Log.Write("Medium Banner Hided");
    }

    // ---- interstitial ----

    public void RequestInterstitial()
    {
        Log.Write("requestingInterstitial");
        var ad = Context.Ads.CreateInterstitial(interstitialId);
        interstitial = ad;
        ad.Loaded += HandleOnAdLoaded;
        ad.LoadFailed += HandleOnAdFailedToLoad;
        ad.Presented += HandleOnAdOpened;
        ad.Dismissed += HandleOnAdClosed;
        ad.PresentFailed += Interstitial_OnAdFailedToShow;
        ad.Load(new AdRequest());
    }

    /// <summary>Shows the interstitial if it has loaded; a request while it loads is not remembered.</summary>
    public void ShowInterstitialAd()
    {
        if (interstitial is null) return;
        if (interstitial.IsLoaded) interstitial.Show();
        else if (adFailedToLoad)
        {
            RequestInterstitial();
            adFailedToLoad = false;
        }
    }

    public void HandleOnAdLoaded() => Log.Write("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(AdError error) => adFailedToLoad = true;

    public void HandleOnAdOpened() => Log.Write("HandleAdOpened event received");

    public void HandleOnAdClosed()
    {
        Log.Write("HandleAdClosed event received");
        RequestInterstitial();
    }

    public void Interstitial_OnAdFailedToShow(AdError error) => adFailedToLoad = true;

    // ---- app-open ad ----

    public void Load_AppOpen_Ad() =>
        Context.Ads.LoadAppOpen(appOpenAdID, ScreenOrientation.LandscapeLeft, new AdRequest(), (ad, error) =>
        {
            if (error is not null || ad is null)
            {
                CallLater(failedToInitOpenAd, OpenAdFailureDelay);
                Log.Write($"Failed to load the ad. (reason: {error?.Message ?? "no ad"})");
                return;
            }
            apOpenAd = ad;
            AdsRun.For(Context).AppOpenAdSettled = true;
        });

    public bool IsAdAvailable => apOpenAd is not null;

    /// <summary>Shows the loaded app-open ad and lets the step go on when it ends; with none, lets it go on now.</summary>
    public void ShowAppOpenAd(Privacy privacy)
    {
        if (apOpenAd is null || isShowingAd)
        {
            privacy.LoadLevelNow();
            return;
        }
        privacy1 = privacy;
        apOpenAd.Dismissed += HandleAdDidDismissFullScreenContent;
        apOpenAd.PresentFailed += HandleAdFailedToPresentFullScreenContent;
        apOpenAd.Presented += HandleAdDidPresentFullScreenContent;
        apOpenAd.Show();
    }

    // Handlers stay instance methods, as the ad network's events and delayed calls see them.
#pragma warning disable CA1822
    public void failedToInitOpenAd() => AdsRun.For(Context).AppOpenAdSettled = true;
#pragma warning restore CA1822

    public void HandleAdDidPresentFullScreenContent()
    {
        Log.Write("Displayed app open ad");
        isShowingAd = true;
    }

    public void HandleAdDidDismissFullScreenContent()
    {
        Log.Write("Closed app open ad");
        ReleaseStep();
        apOpenAd = null;
        isShowingAd = false;
    }

    public void HandleAdFailedToPresentFullScreenContent(AdError error)
    {
        ReleaseStep();
        Log.Write($"Failed to present the ad (reason: {error.Message})");
        apOpenAd = null;
    }

    private void ReleaseStep()
    {
        if (privacy1 is { Owner.IsDestroyed: false } step) step.LoadLevelNow();
    }

#pragma warning disable CA1822
    public void HandlePaidEvent(AdRevenue revenue) { }
#pragma warning restore CA1822

    // ---- rewarded ad ----

    /// <summary>Asks for a rewarded ad, shown as soon as it loads; the callbacks say how it ended.</summary>
    public void RequestRewardedCoinsAd(Action rewardFun, Action failedFun)
    {
        RewardSucess = rewardFun;
        RewardFailed = failedFun;
        var ad = Context.Ads.CreateRewarded(rewardedIdCoins);
        rewardedAd = ad;
        ad.Loaded += HandleRewardedAdLoaded;
        ad.LoadFailed += RewardedAd_OnAdFailedToLoad;
        ad.PresentFailed += RewardedAd_OnAdFailedToShow;
        ad.RewardEarned += HandleUserEarnedReward;
        ad.Dismissed += HandleRewardedAdClosed;
        ad.Load(new AdRequest());
    }

    public void ShowRewardedAd()
    {
        if (rewardedAd is not { IsLoaded: true } ad) return;
        // An offer closed (or gone with its screen) while the video loaded: the player no longer wants it, and it
        // must not come up over another screen, a level above all.
        if (!IsUp(RewardSucess))
        {
            Log.Write("rewarded ad loaded after its offer closed; not shown");
            return;
        }
        ad.Show();
    }

    public void HandleRewardedAdLoaded() => ShowRewardedAd();

    public void RewardedAd_OnAdFailedToLoad(AdError error) => Call(RewardFailed);

    public void RewardedAd_OnAdFailedToShow(AdError error) => Call(RewardFailed);

    public void HandleUserEarnedReward(AdReward reward)
    {
        Call(RewardSucess);
        AddCoins(RewardedCoins);
        rewardGiven = true;
    }

    public void HandleRewardedAdClosed() => CallLater(AdClosedInvoke, CloseSettleSeconds);

    // ---- rewarded interstitial ----

    public void RequestRewardedInterstitialAd(RewardedInterstitialAdCall rewardedInterstitialAd)
    {
        rewardedInterstitialAd1 = rewardedInterstitialAd;
        Context.Ads.LoadRewardedInterstitial(rewardedInterstitialID, new AdRequest(), adLoadCallback);
    }

    public void adLoadCallback(FullScreenAd? ad, AdError? error)
    {
        if (error is not null || ad is null)
        {
            // The panel stays remembered: a later close without reward still reaches it.
            if (LivePanel() is { } panel) panel.FailedMethod();
            return;
        }
        Log.Write("rewarded int");
        if (LivePanel() is not { IsLive: true })
        {
            Log.Write("rewarded interstitial loaded after its offer closed; not shown");
            return;
        }
        rewardedInterstitialAd = ad;
        ShowRewardedInterstitialAd();
        ad.PresentFailed += HandleAdFailedToPresent;
        ad.Presented += HandleAdDidPresent;
        ad.Dismissed += HandleAdDidDismiss;
        ad.Paid += HandlePaidEvent;
    }

    public void ShowRewardedInterstitialAd() => rewardedInterstitialAd?.Show(userEarnedRewardCallback);

    public bool isRewardedInterstitialAvailable() => rewardedInterstitialAd is not null;

    public void userEarnedRewardCallback(AdReward reward)
    {
        LivePanel()?.SuccessMethod();
        AddCoins(RewardedInterstitialCoins);
        rewardGiven = true;
    }

    public void HandleAdFailedToPresent(AdError error)
    {
        rewardedInterstitialAd = null;
        LivePanel()?.FailedMethod();
        rewardedInterstitialAd1 = null;
    }

#pragma warning disable CA1822
    public void HandleAdDidPresent() { }
#pragma warning restore CA1822

    public void HandleAdDidDismiss()
    {
        rewardedInterstitialAd = null;
        Log.Write("ad closed...");
        CallLater(AdClosedInvoke, CloseSettleSeconds);
    }

    /// <summary>Settles a closed rewarded ad or rewarded interstitial: a close without a reward is a failure.</summary>
    public void AdClosedInvoke()
    {
        if (rewardGiven)
        {
            rewardGiven = false;
            Log.Write("Reward Given...");
        }
        else
        {
            Log.Write("Reward Lost...");
            if (LivePanel() is { } panel)
            {
                panel.FailedMethod();
                rewardedInterstitialAd1 = null;
            }
            else Call(RewardFailed);
        }
        Log.Write("HandleRewardedAdClosed event received");
    }

    private RewardedInterstitialAdCall? LivePanel() =>
        rewardedInterstitialAd1 is { Owner.IsDestroyed: false } panel ? panel : null;

    /// <summary>The panel a callback belongs to is open; a callback of no panel counts as open.</summary>
    private static bool IsUp(Action? callback) => callback?.Target is not Attachment a || a.IsLive;

    /// <summary>A panel's callback runs only while its panel exists: one destroyed with its scene is skipped.</summary>
    private static void Call(Action? callback)
    {
        if (callback is null) return;
        if (callback.Target is Attachment { Owner.IsDestroyed: true }) return;
        callback();
    }

    private void AddCoins(int coins) => Coins.Credit(Prefs, coins);
}
