/*
 * Drives the ad manager through a headless game, frame by frame, and checks it against what a
 * scripted network recorded: ads and banners made, requests sent, the ad now showing.
 * ManagerScenes and Game build a small game holding just the manager; the two app-open tests at
 * the end run the default start-up instead, since there the scene flow matters. An ad's outcome is
 * scripted before the step that requests it, and time passes only when a test runs frames.
 * Expected frame counts therefore follow from the load length set on the network, and log lines
 * add up over a whole test.
 */
using Cragmoor.Ads;
using Cragmoor.Common;
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Support;
using Outcome = Cragmoor.Tests.Support.ScriptedAdNetwork.Outcome;

namespace Cragmoor.Tests.Game;

/// <summary>The ad manager on a scripted network: initialisation, banners, the interstitial and the app-open wait.</summary>
public sealed class AdsManagerTests
{
    /// <summary>
    /// Differs from the "test-unit/" prefix, so a unit id read back from an ad tells which set was
    /// used. It has to stay a constant because InlineData arguments are built from it.
    /// </summary>
    private const string Production = "prod-unit/";

    /// <summary>A scene with a manager on production ids, and a second scene to move to.</summary>
    internal static SceneCatalog ManagerScenes(bool testMode = false, Action<Scene>? more = null) => new SceneCatalog()
        .Add("Start", scene =>
        {
            scene.Create("AdsManager").Add<AdsManager>(m =>
            {
                m.testMode = testMode;
                m.bannerId = Production + "banner";
                m.mediumBannerId = Production + "medium";
                m.interstitialId = Production + "interstitial";
                m.rewardedIdCoins = Production + "rewarded";
                m.appOpenAdID = Production + "app-open";
                m.rewardedInterstitialID = Production + "rewarded-interstitial";
                m.rectBannerPosition = AdPosition.BottomLeft;
            });
            // Runs after the manager is added, so a caller's extra objects join a scene that
            // already holds it.
            more?.Invoke(scene);
        })
        .Add("Elsewhere", scene => scene.Create("Nothing"));

    /// <summary>
    /// Without a catalogue the manager gets production ids with test mode off. The caller disposes
    /// the game.
    /// </summary>
    internal static TestGame Game(ScriptedAdNetwork network, SceneCatalog? catalog = null) =>
        new("Start", () => catalog ?? ManagerScenes(), services: HostServices.Test() with { Ads = network });

    /// <summary>
    /// Matches whole lines over the log so far, so expected counts grow through a test instead of
    /// starting again at each step.
    /// </summary>
    private static int Count(TestGame game, string line) => game.Host.Log.Peek().Count(l => l == line);

    [Fact]
    public void The_interstitial_cycle_shows_only_a_loaded_ad_and_loads_the_next_at_its_close()
    {
        // A 30-frame load leaves room to ask for the ad while it is still on its way.
        var network = new ScriptedAdNetwork { LoadFrames = 30 };
        using var game = Game(network);
        var ads = AdsManager.instance(game.Host.Context)!;
        game.Frame();
        // Nobody has asked yet: initialisation itself starts the first load.
        var first = Assert.Single(network.MadeOf(AdFormat.Interstitial));

        // Asked while it loads: nothing now, and nothing later on that request's behalf.
        ads.ShowInterstitialAd();
        game.Frames(40);
        Assert.True(first.IsLoaded);
        Assert.Null(network.Showing);
        Assert.Equal(1, Count(game, "HandleAdLoaded event received"));

        ads.ShowInterstitialAd();
        // The ad is up within the call; its opened event and the hold on the game are checked a
        // frame later.
        Assert.Same(first, network.Showing);
        game.Frame();
        Assert.True(game.Host.HeldByAd);
        Assert.Equal(1, Count(game, "HandleAdOpened event received"));

        // Closing asks for the next one at once; this one fails to load.
        network[AdFormat.Interstitial] = Outcome.Fail;
        first.Close();
        game.Frame();
        Assert.False(game.Host.HeldByAd);
        Assert.Equal(1, Count(game, "HandleAdClosed event received"));
        Assert.Equal(2, network.MadeOf(AdFormat.Interstitial).Count());
        // One frame more than the 30-frame load, so the failure has been reported.
        game.Frames(31);
        Assert.True(ads.adFailedToLoad);

        // After a failure the next request only starts a new load; the one after shows it.
        network[AdFormat.Interstitial] = Outcome.Fill;
        ads.ShowInterstitialAd();
        Assert.Null(network.Showing);
        // The request that starts the new load also clears the failure flag.
        Assert.False(ads.adFailedToLoad);
        var third = network.MadeOf(AdFormat.Interstitial).Last();
        Assert.Equal(3, network.MadeOf(AdFormat.Interstitial).Count());
        game.Frames(31);
        ads.ShowInterstitialAd();
        Assert.Same(third, network.Showing);
        // One line for each load: at initialisation, at the close and after the failure. The
        // request made during the first load and the two that showed an ad add none.
        Assert.Equal(3, Count(game, "requestingInterstitial"));

        // Every load had a request of its own, empty.
        var requests = network.Made.SelectMany(a => a.Requests).ToList();
        Assert.Equal(requests.Count, requests.Distinct().Count());
        Assert.All(requests, r => Assert.Empty(r.Keywords));
    }

    [Fact]
    public void Before_initialisation_a_banner_show_only_creates_it_hidden_and_nothing_else_loads()
    {
        // Keeps initialisation pending until FinishInitialising is called, however many frames
        // pass.
        var network = new ScriptedAdNetwork { HoldInitialising = true };
        using var game = Game(network);
        var ads = AdsManager.instance(game.Host.Context)!;
        game.Frames(3);

        // Hiding with no banner made yet still logs its line and creates nothing: the show below
        // leaves a single banner.
        ads.HideMediumBanner();
        Assert.Equal(1, Count(game, "Medium Banner Hided"));
        ads.ShowMediumBanner();
        var early = Assert.Single(network.Banners);
        Assert.False(early.IsVisible);
        ads.ShowMediumBanner();
        Assert.True(early.IsVisible);
        // The first call logged "Showed" too, although it left its banner hidden.
        Assert.Equal(2, Count(game, "Medium Banner Showed"));
        ads.ShowInterstitialAd();
        Assert.Empty(network.Made);

        network.FinishInitialising();
        game.Frame();
        Assert.Contains("INITIALIZED...True", game.Host.Log.Peek());
        // Both banners made again, hidden; the early one is no longer the manager's.
        Assert.Equal(3, network.Banners.Count);
        Assert.NotSame(early, ads.bannerView);
        Assert.False(ads.bannerView!.IsVisible);
        Assert.False(ads.bannerViewTop!.IsVisible);
        // Order counts here: the app-open ad is requested before the interstitial. No rewarded ad
        // is loaded at initialisation.
        Assert.Equal(new[] { AdFormat.AppOpen, AdFormat.Interstitial }, network.Made.Select(a => a.Format));
    }

    [Theory]
    [InlineData(true, "test-unit/banner", "test-unit/banner", "test-unit/interstitial", "test-unit/app-open")]
    [InlineData(false, Production + "banner", Production + "medium", Production + "interstitial", Production + "app-open")]
    public void Test_mode_puts_the_test_units_in_place_of_all_six(bool testMode, string banner, string medium, string interstitial, string appOpen)
    {
        var network = new ScriptedAdNetwork();
        using var game = Game(network, ManagerScenes(testMode));
        var ads = AdsManager.instance(game.Host.Context)!;
        game.Frame();
        // A rewarded ad is made only on request, so one is asked for here to read its unit. The
        // callbacks play no part.
        ads.RequestRewardedCoinsAd(() => { }, () => { });

        Assert.Equal(banner, network.BannersOf(AdSize.Banner).Single().Unit);
        Assert.Equal(medium, network.BannersOf(AdSize.MediumRectangle).Single().Unit);
        Assert.Equal(AdPosition.BottomLeft, network.BannersOf(AdSize.MediumRectangle).Single().Position);
        Assert.Equal(interstitial, network.MadeOf(AdFormat.Interstitial).Single().Unit);
        Assert.Equal(appOpen, network.MadeOf(AdFormat.AppOpen).Single().Unit);
        Assert.Equal(testMode ? "test-unit/rewarded" : Production + "rewarded", network.MadeOf(AdFormat.Rewarded).Single().Unit);
        // Read from the manager's own field, as this test requests no ad of that format.
        Assert.Equal(testMode ? "test-unit/rewarded-interstitial" : Production + "rewarded-interstitial", ads.rewardedInterstitialID);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_its_ads()
    {
        var network = new ScriptedAdNetwork();
        using var game = Game(network);
        var first = AdsManager.instance(game.Host.Context)!;
        game.Frames(2);
        int made = network.Made.Count, banners = network.Banners.Count;

        game.Host.Scenes.Load("Elsewhere");
        game.Frame();
        // Building "Start" again creates another manager while the first is still alive.
        game.Host.Scenes.Load("Start");
        game.Frames(2);

        Assert.Same(first, AdsManager.instance(game.Host.Context));
        Assert.Single(game.Host.Scenes.FindAll<AdsManager>());
        // The first manager's object lives in the kept scene, which is why it outlasts both loads.
        Assert.Same(game.Host.Scenes.Kept, first.Owner.Scene);
        Assert.Equal(1, network.InitialiseCalls);
        Assert.Equal(made, network.Made.Count);
        Assert.Equal(banners, network.Banners.Count);
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>The app-open ad through the real start-up: splash, the waiting step, the intro.</summary>
    [Theory]
    [InlineData(Outcome.Fill)]
    [InlineData(Outcome.Fail)]
    [InlineData(Outcome.Wait)]
    public void The_waiting_step_goes_on_after_the_app_open_ad_closes_or_at_once_without_one(Outcome appOpen)
    {
        // A 1.5 s load, the longest the house network takes.
        var network = new ScriptedAdNetwork(Outcome.Fail) { LoadFrames = 90 };
        // Only the app-open ad follows the case; the other formats keep the failure given to the
        // constructor.
        network[AdFormat.AppOpen] = appOpen;
        using var game = new TestGame(services: HostServices.Test() with { Ads = network });

        // Initialised on the splash's first frame; the load answers 90 frames later.
        int frames = 0;
        // Stops at whichever comes first: the settled flag when the ad fills, the log line when it
        // fails, or 120 frames when no answer comes.
        for (; frames < 120 && !AdsRun.For(game.Host.Context).AppOpenAdSettled && !game.Host.Log.Peek().Contains("Failed to load the ad. (reason: no fill)"); frames++)
            game.Frame();
        // One frame to initialise plus 90 to load makes 91.
        Assert.Equal(appOpen == Outcome.Wait ? 120 : 91, frames);
        // A failure is logged before the wait is released, so at this point only a filled ad has
        // settled it.
        Assert.Equal(appOpen == Outcome.Fill, AdsRun.For(game.Host.Context).AppOpenAdSettled);
        if (appOpen == Outcome.Fail)
        {
            // Released one game-time second after the failure.
            game.Frames(59);
            Assert.False(AdsRun.For(game.Host.Context).AppOpenAdSettled);
            game.Frame();
            Assert.True(AdsRun.For(game.Host.Context).AppOpenAdSettled);
        }

        // Brings each case to the same moment, one frame past six seconds, by taking off the
        // frames already run. At 60 a second that is 361 in all: 270 more after a fill (91 run),
        // 210 after a failure (91 + 60) and 241 without an answer (120).
        game.Frames(game.FramesIn(6) + 1 - frames - (appOpen == Outcome.Fail ? 60 : 0));
        Assert.Equal(SceneNames.Loading, game.SceneName);
        game.Seconds(3);
        game.Frames(2);
        if (appOpen != Outcome.Fill)
        {
            // An ad that never answers does not hold the step any longer than a failed one.
            Assert.Equal(SceneNames.Intro, game.SceneName);
            Assert.Null(network.Showing);
            return;
        }

        var ad = network.Showing;
        Assert.NotNull(ad);
        Assert.Equal(AdFormat.AppOpen, ad.Format);
        // Far longer than the step's own wait: while the ad is open, only its close lets the game
        // go on.
        game.Seconds(20);
        Assert.Equal(SceneNames.Loading, game.SceneName);
        Assert.Contains("Displayed app open ad", game.Host.Log.Peek());

        ad.Close();
        game.Frames(2);
        Assert.Equal(SceneNames.Intro, game.SceneName);
        Assert.Contains("Closed app open ad", game.Host.Log.Peek());
        // The closed ad is dropped, not kept for another show.
        Assert.Null(AdsManager.instance(game.Host.Context)!.apOpenAd);
        Assert.False(AdsManager.instance(game.Host.Context)!.isShowingAd);
    }

    [Fact]
    public void An_app_open_ad_that_fails_to_present_lets_the_step_go_on_at_once()
    {
        // The ad loads but cannot be shown, so no close will ever come to release the step.
        var network = new ScriptedAdNetwork { FailShows = true };
        using var game = new TestGame(services: HostServices.Test() with { Ads = network });
        // The splash's six seconds and the waiting step's three, as in the test above.
        game.Seconds(6 + 3);
        game.Frames(3);
        Assert.Equal(SceneNames.Intro, game.SceneName);
        Assert.Contains(game.Host.Log.Peek(), l => l.StartsWith("Failed to present the ad (reason: ", StringComparison.Ordinal));
    }
}
