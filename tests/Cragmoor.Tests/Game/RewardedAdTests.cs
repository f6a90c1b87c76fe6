/*
 * Drives the rewarded ad flows from offer to payout, with a scripted network deciding whether a
 * request loads and time advanced frame by frame. Game builds a scene holding both offers and
 * leaves them in the static _panels, which the tests read once it has returned. A test opens an
 * offer, requests an ad, steps frames until it shows, then calls Earn or Close on it and steps
 * again before checking the effect. Results are read back from the switched-on panel states, the
 * stored coin total and the manager's fields. The back key test starts its own game at the main
 * menu instead.
 */
using Cragmoor.Ads;
using Cragmoor.Common;
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Scenes;
using Cragmoor.Scenes;
using Cragmoor.Tests.Support;
using Outcome = Cragmoor.Tests.Support.ScriptedAdNetwork.Outcome;

namespace Cragmoor.Tests.Game;

/// <summary>The two rewarded formats and their offer panels, on a scripted network.</summary>
public sealed class RewardedAdTests
{
    /// <summary>Counts the callbacks it is handed as.</summary>
    private sealed class CallbackSpy : Script
    {
        /// <summary>
        /// Counts rather than flags, so a callback raised twice would show as 2 and fail the exact
        /// comparisons.
        /// </summary>
        public int Successes;
        public int Failures;
        public void Success() => Successes++;
        public void Fail() => Failures++;
    }

    private sealed record Panels(RewardedAdScript Button, RewardedInterstitialAdCall Countdown, OfferPanel CountdownPanel);

    /// <summary>
    /// Filled by the scene builder inside Game, so it is null until the first game is built and is
    /// replaced by the next one. Sharing it is workable because xUnit runs the tests of one class
    /// one after another.
    /// </summary>
    private static Panels? _panels;

    /// <summary>The manager, a button offer and a countdown offer (both closed) in one scene.</summary>
    private static TestGame Game(ScriptedAdNetwork network) =>
        AdsManagerTests.Game(network, AdsManagerTests.ManagerScenes(more: scene =>
        {
            // Runs while the scene is being built, which is why the panels leave through the
            // static field and not through a return value.
            var (_, button, _) = AdPlacements.ButtonOffer(scene, "ButtonOffer", "Free coins", "Watch", "+1000", "Thanks");
            var countdown = AdPlacements.CountdownOffer(scene, "CountdownOffer");
            _panels = new Panels(button, countdown.Get<RewardedInterstitialAdCall>()!, countdown);
        }));

    /// <summary>
    /// Reads the stored total, so a reward counts here only once it has been written to the
    /// preferences.
    /// </summary>
    private static int Coins(TestGame game) => game.Prefs.ReadInt(SaveKeys.TotalEarning);

    private static string State(RewardedAdScript p) => StateOf(p.mainDialogue, p.loadingAd, p.successReward, p.failReward);

    private static string State(RewardedInterstitialAdCall p) => StateOf(p.mainDialogue, p.loadingAd, p.successReward, p.failReward);

    /// <summary>
    /// Callers must pass the objects in the order of the names below, since the two are matched by
    /// index. Switched-on names are joined, so two states left on together read "offer+loading" and
    /// none reads as an empty string; either fails a comparison with a single state.
    /// </summary>
    private static string StateOf(params SceneObject?[] states)
    {
        string[] names = { "offer", "loading", "success", "failure" };
        return string.Join("+", names.Where((_, i) => states[i]!.IsSwitchedOn));
    }

    /// <summary>
    /// The earns column matters only where shows is true, because the test returns early when no ad
    /// appears.
    /// </summary>
    public static TheoryData<string, Outcome, bool, bool, int, string> ButtonCases => new()
    {
        // case, load, shows, earns, coins, final state
        { "watched to the end", Outcome.Fill, true, true, 1000, "success" },
        { "closed early", Outcome.Fill, true, false, 0, "failure" },
        { "no fill", Outcome.Fail, false, false, 0, "failure" },
    };

    /// <summary>
    /// Follows one offer through load, reward and close. Coins are checked after the reward and
    /// again after the settled close, so a second payment at the close would give 2000 and fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void The_button_offer_pays_1000_once_for_a_watched_ad_and_fails_otherwise(string name, Outcome load, bool shows,
        bool earns, int coins, string final)
    {
        var network = new ScriptedAdNetwork { LoadFrames = 30 };
        using var game = Game(network);
        var offer = _panels!.Button;
        game.Frame();
        network[AdFormat.Rewarded] = load;
        offer.Owner.Get<OfferPanel>()!.Open();
        offer.RequestRewardedAd();
        Assert.Equal("loading", State(offer));
        // One frame more than the 30 the load takes, so the answer has arrived and been acted on.
        game.Frames(31);

        var ad = network.MadeOf(AdFormat.Rewarded).Single();
        Assert.Equal(shows, network.Showing == ad);
        // Without a fill there is nothing to close, so the failure must already stand here with no
        // settling time.
        if (!shows)
        {
            Assert.Equal(final, State(offer));
            Assert.Equal(coins, Coins(game));
            return;
        }
        if (earns)
        {
            ad.Earn();
            game.Frame();
            Assert.Equal("success", State(offer));
            Assert.Equal(1000, Coins(game));
        }
        ad.Close();
        game.Frame();
        // A close is settled 1.5 game-time seconds later, not at once.
        Assert.Equal(earns ? "success" : "loading", State(offer));
        // At 60 frames a second 1.5 seconds are 90 frames. The frame above takes in the close,
        // these 89 stop one short of the limit, and the single frame after them crosses it.
        game.Frames(89);
        Assert.Equal(earns ? "success" : "loading", State(offer));
        game.Frame();
        Assert.Equal(final, State(offer));
        Assert.True(coins == Coins(game), $"{name}: {Coins(game)} coins");
        Assert.Contains(earns ? "Reward Given..." : "Reward Lost...", game.Host.Log.Peek());
        // The flag must be down again after either ending, or the next ad closed early could pass
        // for a rewarded one.
        Assert.False(AdsManager.instance(game.Host.Context)!.rewardGiven);
    }

    /// <summary>
    /// The button pays 1000. 2147483000 + 1000 is 353 above int.MaxValue and would wrap to a
    /// negative balance if added plainly, so the top is expected. -4000 + 1000 is -3000, which is
    /// raised to 0.
    /// </summary>
    [Theory]
    [InlineData(2147483000, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-4000, 0)]
    public void A_reward_on_a_hand_edited_balance_stays_between_nothing_and_the_top(int balance, int after)
    {
        var network = new ScriptedAdNetwork();
        using var game = Game(network);
        game.Frame();
        game.Prefs.WriteInt(SaveKeys.TotalEarning, balance);
        network[AdFormat.Rewarded] = Outcome.Fill;
        _panels!.Button.Owner.Get<OfferPanel>()!.Open();
        _panels.Button.RequestRewardedAd();
        game.Frames(2);
        var ad = Assert.IsType<ScriptedAdNetwork.Ad>(network.Showing);
        ad.Earn();
        game.Frame();
        Assert.Equal(after, Coins(game));
    }

    /// <summary>
    /// The opening text is recorded first and one more is added per second, giving six texts for
    /// five seconds. The reward is checked right after it is earned and again after the close.
    /// </summary>
    [Fact]
    public void The_countdown_reads_5_to_0_a_second_apart_and_asks_for_the_ad_with_the_0()
    {
        var network = new ScriptedAdNetwork();
        using var game = Game(network);
        var countdown = _panels!.Countdown;
        game.Frame();
        _panels.CountdownPanel.Open();
        var seen = new List<string> { countdown.timer!.Text };
        for (int second = 1; second <= 5; second++)
        {
            // Stopping one frame short of each second pins the moment of the request: in the fifth
            // round no ad may exist at frame 59, and exactly one must exist after frame 60.
            game.Frames(59);
            Assert.Empty(network.MadeOf(AdFormat.RewardedInterstitial));
            game.Frame();
            seen.Add(countdown.timer.Text);
        }
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0 }.Select(n => $"Video starting in {n} secs."), seen);
        Assert.Single(network.MadeOf(AdFormat.RewardedInterstitial));
        Assert.Equal("loading", State(countdown));

        // Loaded and shown at once; the reward pays 500, once.
        game.Frame();
        var ad = Assert.IsType<ScriptedAdNetwork.Ad>(network.Showing);
        ad.Earn();
        game.Frame();
        Assert.Equal("success", State(countdown));
        Assert.Equal(500, Coins(game));
        ad.Close();
        // Longer than the 1.5 second settling time, so the close has been dealt with and is shown
        // to add nothing to the 500.
        game.Seconds(2);
        Assert.Equal(500, Coins(game));
        Assert.Contains("Reward Given...", game.Host.Log.Peek());
    }

    /// <summary>
    /// Guards against a countdown that keeps running behind a closed panel or resumes where it
    /// stopped.
    /// </summary>
    [Fact]
    public void A_countdown_closed_before_its_end_asks_for_nothing_and_starts_again_at_5()
    {
        var network = new ScriptedAdNetwork();
        using var game = Game(network);
        var countdown = _panels!.Countdown;
        game.Frame();
        _panels.CountdownPanel.Open();
        game.Seconds(2);
        Assert.Equal("Video starting in 3 secs.", countdown.timer!.Text);
        game.Press(nameof(OfferPanel) + "." + nameof(OfferPanel.Close));
        // Only 3 seconds were left, so a countdown still running would have asked for its ad well
        // within these 10.
        game.Seconds(10);
        Assert.Empty(network.MadeOf(AdFormat.RewardedInterstitial));

        _panels.CountdownPanel.Open();
        Assert.Equal("Video starting in 5 secs.", countdown.timer.Text);
        // Four seconds bring the fresh countdown to 1, one second before it would ask. A count
        // resumed from 3 would have made its request by now.
        game.Seconds(4);
        Assert.Equal("Video starting in 1 secs.", countdown.timer.Text);
        Assert.Empty(network.MadeOf(AdFormat.RewardedInterstitial));
    }

    /// <summary>
    /// The countdown format has the same delay as the button offer: right after the close the panel
    /// still reads loading, and it turns to failure only when 1.5 seconds have passed.
    /// </summary>
    [Fact]
    public void A_rewarded_interstitial_closed_early_fails_its_panel_after_the_settling_time()
    {
        var network = new ScriptedAdNetwork();
        using var game = Game(network);
        game.Frame();
        _panels!.CountdownPanel.Open();
        game.Seconds(5);
        game.Frame();
        network.Showing!.Close();
        game.Frame();
        Assert.Equal("loading", State(_panels.Countdown));
        game.Seconds(1.5);
        Assert.Equal("failure", State(_panels.Countdown));
        // The manager lets go of the panel once its close is settled; a panel still held would
        // receive the failure of a later rewarded ad.
        Assert.Null(AdsManager.instance(game.Host.Context)!.rewardedInterstitialAd1);
        Assert.Equal(0, Coins(game));
    }

    /// <summary>
    /// After a rewarded interstitial's load error its panel stays remembered: a rewarded ad closed without reward is
    /// then reported to that panel, not to the button offer, while the panel exists. Once the panel is gone with its
    /// scene the failure reaches the rewarded ad's own callback.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_close_without_reward_goes_to_a_remembered_countdown_panel_while_it_exists(bool panelExists)
    {
        var network = new ScriptedAdNetwork();
        network[AdFormat.RewardedInterstitial] = Outcome.Fail;
        using var game = Game(network);
        // Created among the kept objects so that it outlives the scene change below. In the active
        // scene it would be destroyed and its callback skipped, and the count of 1 could not be
        // reached.
        var spyObject = game.Host.Scenes.Kept.Create("Spy");
        var spy = spyObject.Add<CallbackSpy>();
        game.Frame();
        var countdown = _panels!.Countdown;
        _panels.CountdownPanel.Open();
        game.Seconds(5);
        game.Frame();
        Assert.Equal("failure", State(countdown));
        Assert.Same(countdown, AdsManager.instance(game.Host.Context)!.rewardedInterstitialAd1);

        if (!panelExists)
        {
            game.Host.Scenes.Load("Elsewhere");
            game.Frame();
            Assert.True(countdown.Owner.IsDestroyed);
        }
        // Requested directly with the spy's callbacks, so the count shows whether the failure came
        // here or went to the countdown panel.
        AdsManager.instance(game.Host.Context)!.RequestRewardedCoinsAd(spy.Success, spy.Fail);
        game.Frame();
        network.Showing!.Close();
        game.Seconds(2);

        Assert.Equal(panelExists ? 0 : 1, spy.Failures);
        Assert.Equal(0, spy.Successes);
        // Reporting to a living panel clears the reference. With the panel gone the reference
        // stays set, and "is null" tests the bare reference, so a destroyed object still counts as
        // not null.
        Assert.Equal(panelExists, AdsManager.instance(game.Host.Context)!.rewardedInterstitialAd1 is null);
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>The cross-format case as the player meets it: the button panel waits in its loading state.</summary>
    [Fact]
    public void After_a_countdown_load_error_an_early_close_fails_the_countdown_panel_and_leaves_the_button_panel_loading()
    {
        var network = new ScriptedAdNetwork();
        network[AdFormat.RewardedInterstitial] = Outcome.Fail;
        using var game = Game(network);
        game.Frame();
        _panels!.CountdownPanel.Open();
        game.Seconds(5);
        game.Frame();
        // Switches off the failure left by the load error, so that the failure read at the end can
        // only come from the later close.
        _panels.Countdown.failReward!.SetSwitchedOn(false);

        _panels.Button.Owner.Get<OfferPanel>()!.Open();
        _panels.Button.RequestRewardedAd();
        game.Frame();
        network.Showing!.Close();
        game.Seconds(2);
        Assert.Equal("failure", State(_panels.Countdown));
        Assert.Equal("loading", State(_panels.Button));
    }

    /// <summary>
    /// Covers both formats and both ways of leaving, since a load already under way still gets its
    /// answer after the offer has gone.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Rewarded, false)]
    [InlineData(AdFormat.Rewarded, true)]
    [InlineData(AdFormat.RewardedInterstitial, false)]
    [InlineData(AdFormat.RewardedInterstitial, true)]
    public void A_video_that_loads_after_its_offer_was_cancelled_or_left_is_not_shown(AdFormat format, bool sceneLeft)
    {
        // A load of 60 frames leaves time to leave the offer: 10 frames pass after the request,
        // and the 2 seconds waited later are 120 frames, well past the remaining 50.
        var network = new ScriptedAdNetwork { LoadFrames = 60 };
        using var game = Game(network);
        game.Frame();
        var panel = format == AdFormat.Rewarded ? _panels!.Button.Owner.Get<OfferPanel>()! : _panels!.CountdownPanel;
        panel.Open();
        // The button offer asks when told to, while the countdown asks by itself once its 5
        // seconds are over.
        if (format == AdFormat.Rewarded) _panels.Button.RequestRewardedAd();
        else game.Seconds(5);
        game.Frames(10);
        Assert.Single(network.MadeOf(format));

        if (sceneLeft) game.Host.Scenes.Load("Elsewhere");
        else game.Press("OfferPanel.Close");
        game.Seconds(2);
        Assert.Null(network.Showing);
        Assert.False(game.Host.HeldByAd);
        Assert.Equal(0, Coins(game));
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>
    /// The undestroyed case is the control: the same failed load must reach the spy once, which
    /// proves that the 0 in the other case comes from the destruction.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_callback_of_a_panel_destroyed_with_its_scene_is_skipped(bool destroyed, int failures)
    {
        // Wait leaves the request open until Answer is called, so the scene can be left between
        // the request and its result.
        var network = new ScriptedAdNetwork(Outcome.Wait);
        using var game = Game(network);
        var spy = game.Host.Scenes.Active.Create("Spy").Add<CallbackSpy>();
        game.Frame();
        AdsManager.instance(game.Host.Context)!.RequestRewardedCoinsAd(spy.Success, spy.Fail);
        if (destroyed)
        {
            game.Host.Scenes.Load("Elsewhere");
            game.Frame();
        }
        network.MadeOf(AdFormat.Rewarded).Single().Answer(fill: false);
        game.Frames(2);
        Assert.Equal(failures, spy.Failures);
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>
    /// One press of Escape must be used up by the topmost panel. If the screen below heard it too,
    /// closing an offer would also leave the showroom.
    /// </summary>
    [Fact]
    public void An_offer_closes_with_the_back_key_before_the_screen_below_hears_it()
    {
        var network = new ScriptedAdNetwork();
        using var game = new TestGame(SceneNames.MainMenu, services: HostServices.Test() with { Ads = network });
        game.Press("MainMenu.Play");
        game.Seconds(6);
        game.Press("OfferPanel.Open");
        var offer = game.Scene.Find("FreeCoinsOffer")!;
        Assert.True(offer.IsLive);
        game.HoldKeyFor(Key.Escape, 2);
        game.Frame();
        Assert.False(offer.IsSwitchedOn);
        // Still in the showroom: the key did not also go back to the main menu.
        Assert.True(game.Find<Menus.VehicleSelection>().IsLive);
    }
}
