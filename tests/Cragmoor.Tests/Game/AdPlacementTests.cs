/*
 * Drives the whole game headless against a scripted ad network and checks which banners and
 * full-screen ads each screen brings up, what a watched video pays, and that banners leave buttons
 * free. Most tests start in GameAt, walk on through button presses or a direct scene load, then
 * read the network's state through Shown and Showing. Progress passes between scenes through the
 * saved preferences, so a test writes those before it loads the scene. A full-screen ad holds the
 * game until the test closes it, which is why Close comes before further presses or waits.
 */
using Cragmoor.Ads;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Scenes;
using Cragmoor.Tests.Support;
using Outcome = Cragmoor.Tests.Support.ScriptedAdNetwork.Outcome;

namespace Cragmoor.Tests.Game;

/// <summary>Which screens show which ads, the offers as a player takes them, and banners that cover no button.</summary>
public sealed class AdPlacementTests
{
    private static HostServices With(ScriptedAdNetwork network) => HostServices.Test() with { Ads = network };

    /// <summary>The game from the splash, so the manager exists as in a real run, then straight to a scene.</summary>
    private static TestGame GameAt(string scene, ScriptedAdNetwork network, string? dataDirectory = null)
    {
        var game = new TestGame(services: With(network), dataDirectory: dataDirectory);
        game.Frames(2);
        game.Host.Scenes.Load(scene);
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Reduces the network to two answers, small banner up and medium rectangle up, so (true,
    /// false) reads as small banner only. Several banners of one size may have been made; one
    /// visible is enough.
    /// </summary>
    private static (bool Top, bool Medium) Shown(ScriptedAdNetwork network) =>
        (network.BannersOf(AdSize.Banner).Any(b => b.IsVisible), network.BannersOf(AdSize.MediumRectangle).Any(b => b.IsVisible));

    /// <summary>
    /// Opens one placement with its flags all on and one with them all off. "Both" is still
    /// switched on when "None" opens, so the hidden banners show that the placement opened last
    /// decides, not a sum of the open ones.
    /// </summary>
    [Fact]
    public void A_placement_with_every_flag_false_hides_both_banners_and_asks_for_no_interstitial()
    {
        var network = new ScriptedAdNetwork();
        using var game = AdsManagerTests.Game(network, AdsManagerTests.ManagerScenes(more: scene =>
        {
            var both = scene.Create("Both");
            AdPlacements.Placement(both, interstitial: true, mediumRectangle: true, topBanner: true);
            // Left off while the scene is built, so that switching it on later in the test is its
            // first opening.
            both.SetSwitchedOn(false);
            var none = scene.Create("None");
            AdPlacements.Placement(none);
            none.SetSwitchedOn(false);
        }));
        game.Frames(2);
        // Looked up by name in the running scene, as the builder's own variable is local to the
        // lambda.
        var both = game.Scene.Find("Both")!;
        both.SetSwitchedOn(true);
        // No frame runs between the switch and this check: the flags must take effect within the
        // call itself.
        Assert.Equal((true, true), Shown(network));
        Assert.Same(network.MadeOf(AdFormat.Interstitial).Single(), network.Showing);
        network.Showing!.Close();
        game.Frames(2);
        // Counted only after the close and two more frames, so an interstitial made in answer to
        // the close is already included. A higher count later can then come only from opening
        // "None".
        int interstitials = network.MadeOf(AdFormat.Interstitial).Count();

        game.Scene.Find("None")!.SetSwitchedOn(true);
        Assert.Equal((false, false), Shown(network));
        Assert.Null(network.Showing);
        Assert.Equal(interstitials, network.MadeOf(AdFormat.Interstitial).Count());

        // Each opening applies its flags again: a second opening asks for another interstitial.
        both.SetSwitchedOn(false);
        game.Frames(2);
        both.SetSwitchedOn(true);
        Assert.NotNull(network.Showing);
    }

    /// <summary>
    /// Follows a player from the menu through the showroom to level selection. The small banner
    /// must stay up all the way, and the interstitial must come on arrival at level selection, not
    /// at the showroom before it.
    /// </summary>
    [Fact]
    public void The_menus_show_the_small_banner_and_level_selection_opens_with_an_interstitial()
    {
        var network = new ScriptedAdNetwork();
        using var game = GameAt(SceneNames.MainMenu, network);
        Assert.Equal((true, false), Shown(network));
        game.Press("MainMenu.Play");
        // Time for the showroom to load; the next press is on one of its buttons.
        game.Seconds(6);
        Assert.Equal((true, false), Shown(network));
        Assert.Null(network.Showing);

        game.Press("VehicleSelection.NextBtnFun");
        game.Seconds(6);
        Assert.Equal((true, false), Shown(network));
        var ad = Assert.IsType<ScriptedAdNetwork.Ad>(network.Showing);
        Assert.Equal(AdFormat.Interstitial, ad.Format);
        // The ad has to be closed first, or the game would still be held when the page buttons are
        // pressed.
        ad.Close();
        game.Frames(2);
        // Into a level page and back: no second interstitial.
        game.Press("Levelselection.levelSelect");
        game.Press("Levelselection.Backtomode");
        Assert.Null(network.Showing);
    }

    [Fact]
    public void Levels_hide_both_banners_and_the_pause_panel_shows_the_medium_rectangle_until_it_closes()
    {
        var network = new ScriptedAdNetwork();
        using var game = GameAt(SceneNames.MainMenu, network);
        // The scene starts from these saved choices, so they are written before it is loaded.
        game.Prefs.WriteInt(SaveKeys.ModeSelect, 1);
        game.Prefs.WriteInt(SaveKeys.Level, 1);
        game.Prefs.WriteInt(SaveKeys.Vehicle, 1);
        game.Prefs.WriteInt(SaveKeys.Info, 1);
        Assert.Equal((true, false), Shown(network));
        game.Host.Scenes.Load(SceneNames.GamePlay);
        game.Frames(2);
        Assert.Equal((false, false), Shown(network));

        // No interstitial at the start of a level, nor during its countdown.
        game.Seconds(5);
        Assert.Null(network.Showing);
        var manager = game.Find<GameManagerScript>();
        manager.pauseFunction();
        // Pause and resume are called directly and checked with no frame between, so each must
        // swap the banners before it returns.
        Assert.Equal((false, true), Shown(network));
        manager.resumeFunction();
        Assert.Equal((false, false), Shown(network));
        Assert.Null(network.Showing);
    }

    [Fact]
    public void The_result_screen_opens_with_an_interstitial_and_the_medium_rectangle()
    {
        var network = new ScriptedAdNetwork();
        using var game = GameAt(SceneNames.MainMenu, network);
        game.Host.Scenes.Load(SceneNames.GameOver);
        game.Frames(2);
        Assert.Equal((false, true), Shown(network));
        // The null-conditional makes a missing ad fail as a plain mismatch instead of throwing.
        Assert.Equal(AdFormat.Interstitial, network.Showing?.Format);
        // The screen waits under the ad: its count-up starts once the ad is closed.
        game.Seconds(10);
        Assert.Equal(SceneNames.GameOver, game.SceneName);
        network.Showing!.Close();
        game.Frames(2);
        Assert.False(game.Host.HeldByAd);
    }

    /// <summary>
    /// Starts with 100 coins and one open level, then finishes level one. The money must be booked
    /// as the result screen opens and not wait for the ad: 100 + 150 = 250 coins, level 2 unlocked,
    /// and the pending earning back at 0 with the score at 150.
    /// </summary>
    [Fact]
    public void A_finished_level_is_credited_while_the_result_screens_interstitial_is_still_up()
    {
        var network = new ScriptedAdNetwork();
        using var game = GameAt(SceneNames.MainMenu, network);
        game.Prefs.WriteInt(SaveKeys.ModeSelect, 1);
        game.Prefs.WriteInt(SaveKeys.Level, 1);
        game.Prefs.WriteInt(SaveKeys.UnlockedLevel, 1);
        game.Prefs.WriteInt(SaveKeys.Vehicle, 1);
        game.Prefs.WriteInt(SaveKeys.Info, 1);
        game.Prefs.WriteInt(SaveKeys.TotalEarning, 100);
        game.Host.Scenes.Load(SceneNames.GamePlay);
        game.Seconds(5);
        game.Find<GameManagerScript>().LevelComplete();
        game.Frames(2);

        Assert.Equal((SceneNames.GameOver, AdFormat.Interstitial), (game.SceneName, network.Showing?.Format));
        Assert.True(game.Host.HeldByAd);
        (int balance, int unlocked, int earning, int score) Store() => (game.Prefs.ReadInt(SaveKeys.TotalEarning),
            game.Prefs.ReadInt(SaveKeys.UnlockedLevel), game.Prefs.ReadInt(SaveKeys.Earning), game.Prefs.ReadInt(SaveKeys.Score));
        Assert.Equal((250, 2, 0, 150), Store());
        // And on disk: the next start finds it even if this run never gets past the ad.
        using (var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(game.DataDirectory, HostOptions.StoreFileName))))
        {
            var ints = saved.RootElement.GetProperty("ints");
            Assert.Equal((250, 2), (ints.GetProperty(SaveKeys.TotalEarning).GetInt32(), ints.GetProperty(SaveKeys.UnlockedLevel).GetInt32()));
        }
        var result = game.Find<FinalGameOver>();
        Assert.True(result.levelComplete.IsLive);

        // The screen itself waits under the ad: its count-up starts once the ad is closed.
        var coins = game.Find<Animate_Coins_AND_Time>().EarnCoin;
        // The text is compared with itself across four held seconds, so the check does not depend
        // on what the label shows before counting.
        string before = coins.Text;
        game.Seconds(4);
        Assert.Equal(before, coins.Text);
        network.Showing!.Close();
        game.Seconds(4);
        Assert.Equal("150", coins.Text);
        // Same four values as before the close: the count-up only displays the 150 and must not
        // pay it a second time.
        Assert.Equal((250, 2, 0, 150), Store());
    }

    /// <summary>
    /// Both cases walk the same path and differ only in whether Earn is called before the ad
    /// closes, so closing alone must pay nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Free_coins_in_the_showroom_pay_1000_for_a_watched_video_kept_after_a_restart(bool watchedToTheEnd)
    {
        var network = new ScriptedAdNetwork { LoadFrames = 30 };
        // Not a using declaration, because Restart replaces the variable below; the finally block
        // disposes whichever game is current.
        var game = GameAt(SceneNames.MainMenu, network);
        try
        {
            game.Press("MainMenu.Play");
            game.Seconds(6);
            var showroom = game.Find<VehicleSelection>();
            Assert.Equal("0", showroom.totalEarningTxt.Text);

            game.Press("OfferPanel.Open");
            game.Press("RewardedAdScript.RequestRewardedAd");
            // One frame more than the 30 the network takes to load, so the ad is up when it is
            // checked.
            game.Frames(31);
            var ad = Assert.IsType<ScriptedAdNetwork.Ad>(network.Showing);
            Assert.Equal(AdFormat.Rewarded, ad.Format);
            if (watchedToTheEnd) ad.Earn();
            game.Frame();
            ad.Close();
            game.Seconds(2);

            var offer = game.Scene.Find("FreeCoinsOffer")!;
            int coins = watchedToTheEnd ? 1000 : 0;
            Assert.Equal(coins, game.Prefs.ReadInt(SaveKeys.TotalEarning));
            Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), showroom.totalEarningTxt.Text);
            // Watched: the offer hands over to the showroom's reward panel. Closed early: the offer says so.
            Assert.Equal(watchedToTheEnd, showroom.rewardsucceded.IsSwitchedOn);
            Assert.Equal(!watchedToTheEnd, offer.IsSwitchedOn && offer.FindChild("failReward")!.IsSwitchedOn);
            game.Press(watchedToTheEnd ? "VehicleSelection.Givereward" : "OfferPanel.Close");
            Assert.False(showroom.rewardsucceded.IsSwitchedOn || offer.IsSwitchedOn);

            game = game.Restart(SceneNames.MainMenu, With(new ScriptedAdNetwork()));
            Assert.Equal(coins, game.Prefs.ReadInt(SaveKeys.TotalEarning));
            Assert.Empty(game.ErrorLines());
        }
        finally { game.Dispose(); }
    }

    /// <summary>
    /// The reward here is double: 1000 coins and one more level. Level 3 is the tile clicked, yet
    /// level 2 opens, since the reward unlocks the next level in order and not the one asked for.
    /// </summary>
    [Fact]
    public void The_lock_dialog_offers_a_video_over_the_normal_levels_whose_reward_opens_the_next_level()
    {
        var network = new ScriptedAdNetwork();
        using var game = GameAt(SceneNames.MainMenu, network);
        game.Press("MainMenu.Play");
        game.Seconds(6);
        game.Press("VehicleSelection.NextBtnFun");
        game.Seconds(6);
        network.Showing!.Close();
        game.Frames(2);

        var levels = game.Find<Levelselection>();
        game.Press("Levelselection.levelSelect");
        // Level tiles share one handler and differ by its argument, so the tile is found by both.
        game.Click(game.Host.Ui.FindControl("Levelselection.LoadLevel", "3")!);
        Assert.True(levels.lockDialog.IsLive);
        game.Press("OfferPanel.Open");
        Assert.False(levels.lockDialog.IsSwitchedOn);
        game.Press("RewardedAdScript.RequestRewardedAd");
        game.Frame();
        network.Showing!.Earn();
        game.Frame();
        // Checked before the ad is closed: the reward is booked on earning it, not on closing.
        Assert.Equal(2, game.Prefs.ReadInt(SaveKeys.UnlockedLevel));
        Assert.Equal(1000, game.Prefs.ReadInt(SaveKeys.TotalEarning));
        network.Showing!.Close();
        game.Seconds(2);
        game.Press("OfferPanel.Close");

        // Over the jump levels the dialog has no offer: the reward opens a normal level.
        game.Press("Levelselection.Backtomode");
        game.Press("Levelselection.jumplevel");
        game.Click(game.Host.Ui.FindControl("Levelselection.jLoadLevel", "8")!);
        Assert.True(levels.lockDialog.IsLive);
        Assert.Null(game.Host.Ui.FindControl("OfferPanel.Open", null));
        Assert.NotNull(game.Host.Ui.FindControl("Levelselection.OkButtonClick", null));
    }

    /// <summary>
    /// Without a tap the countdown runs out and the ad starts by itself; with a tap on close it
    /// must never start.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_finished_level_offers_500_coins_on_a_countdown_that_no_thanks_stops(bool noThanks)
    {
        var network = new ScriptedAdNetwork();
        using var game = GameAt(SceneNames.MainMenu, network);
        game.Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.LevelComplete);
        game.Prefs.WriteInt(SaveKeys.Earning, 150);
        game.Host.Scenes.Load(SceneNames.GameOver);
        game.Frames(2);
        network.Showing!.Close();
        game.Frames(2);
        // Read once the result screen has opened and its ad is gone, so the later comparison
        // measures just what the offer adds.
        int before = game.Prefs.ReadInt(SaveKeys.TotalEarning);

        var offer = game.Scene.Find("BonusCoinsOffer")!;
        // These two waits bracket the opening: still off at 3.9 seconds, up by 4.1.
        game.Seconds(3.9);
        Assert.False(offer.IsSwitchedOn);
        game.Seconds(0.2);
        Assert.True(offer.IsLive);
        if (noThanks)
        {
            game.Seconds(2);
            game.Press("OfferPanel.Close");
            // Seven seconds in all since the offer opened, longer than the countdown takes in the
            // other case, so an ad that was merely delayed would show up here.
            game.Seconds(5);
            Assert.Empty(network.MadeOf(AdFormat.RewardedInterstitial));
            Assert.Equal(before, game.Prefs.ReadInt(SaveKeys.TotalEarning));
            return;
        }
        game.Seconds(5);
        var ad = Assert.IsType<ScriptedAdNetwork.Ad>(network.Showing);
        Assert.Equal(AdFormat.RewardedInterstitial, ad.Format);
        ad.Earn();
        game.Frame();
        ad.Close();
        game.Seconds(2);
        Assert.Equal(before + 500, game.Prefs.ReadInt(SaveKeys.TotalEarning));
        game.Press("OfferPanel.Close");
        Assert.False(offer.IsSwitchedOn);
    }

    // ---- banners and buttons ----

    /// <summary>
    /// Where a banner lands, flush with the window's edges as a phone lays it out: its points at the window's height
    /// over 411 points (never smaller than the house network draws them, which also keeps a 731-point width in the
    /// window), the small one centred at the top, the medium rectangle in the bottom-left corner.
    /// </summary>
    private static ScreenRect BannerArea(AdSize size, AdPosition position, int width, int height)
    {
        // Pixels per point. At 1280x720 it is 720 / 411, about 1.75, so an ad 100 points wide
        // covers 175 pixels and, centred, starts near x = 552.
        float scale = height / 411f;
        float w = size.Width * scale, h = size.Height * scale;
        return position switch
        {
            AdPosition.Top => new ScreenRect((width - w) / 2, 0, w, h),
            AdPosition.BottomLeft => new ScreenRect(0, height - h, w, h),
            _ => throw new ArgumentOutOfRangeException(nameof(position), position, "not a shipped position"),
        };
    }

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        // Ten screens at three sizes make 30 cases. Each name needs its own case in Open, which
        // has no default branch.
        string[] screens = { "main menu", "showroom", "modes", "levels", "levels page 2", "jump levels", "result", "result crash", "pause", "free drive pause" };
        foreach (var screen in screens)
            foreach (var (w, h) in new[] { (1280, 720), (800, 480), (1920, 1080) })
                data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_banners_cover_no_button_of_the_screens_they_show_on(string screen, int width, int height)
    {
        // Full-screen ads fail to load here, so none holds the walk through the screens; Open
        // closes no ads.
        var network = new ScriptedAdNetwork(Outcome.Fail);
        using var game = new TestGame(services: With(network), width: width, height: height);
        game.Frames(2);
        Open(game, screen);
        game.Frame();

        var shown = new List<ScreenRect>();
        var settings = GameSettings.For(game.Host.Context);
        if (network.BannersOf(AdSize.Banner).Any(b => b.IsVisible))
            shown.Add(BannerArea(AdSize.Banner, settings.SmallBannerPosition, width, height));
        if (network.BannersOf(AdSize.MediumRectangle).Any(b => b.IsVisible))
            shown.Add(BannerArea(AdSize.MediumRectangle, settings.RectBannerPosition, width, height));
        // This and the check on the controls keep the loops from passing with nothing to compare.
        Assert.NotEmpty(shown);

        var controls = game.Host.Ui.DrawList.OfType<UiControl>().Where(game.Host.Ui.IsReachable).ToList();
        Assert.NotEmpty(controls);
        foreach (var control in controls)
        {
            // Dialogs draw over the banners.
            if (RootOrder(control.Owner) >= AdPlacements.OverBanners) continue;
            var r = control.ScreenRect;
            foreach (var area in shown)
            {
                // Strict comparisons: a button whose top edge lies exactly on the banner's bottom
                // edge does not overlap it.
                bool overlap = r.X < area.Right && area.X < r.Right && r.Y < area.Bottom && area.Y < r.Bottom;
                Assert.False(overlap, $"{screen}: the banner {area} covers {control.Owner.Name} {r}");
            }
        }
    }

    /// <summary>
    /// The order is read from the topmost ancestor, so a button counts as part of its dialog
    /// however deeply it is nested. A root without a UI element counts as 0.
    /// </summary>
    private static int RootOrder(SceneObject obj)
    {
        var o = obj;
        while (o.Parent is not null) o = o.Parent;
        return o.Get<UiElement>()?.DrawOrder ?? 0;
    }

    /// <summary>
    /// Brings a freshly started game to the named screen and fails if anything logged an error on
    /// the way.
    /// </summary>
    internal static void Open(TestGame game, string screen)
    {
        switch (screen)
        {
            case "main menu":
                game.Host.Scenes.Load(SceneNames.MainMenu);
                game.Frames(2);
                // As if the catalogue had come: the card and its button show.
                foreach (var card in game.Host.Scenes.FindAll<MyNativeAD>()) card.Owner.Child(0).SetSwitchedOn(true);
                break;
            // One walk serves five screens: each stops where its own is reached, and "modes" is
            // level selection with nothing more pressed. Page 2 needs the level page opened first.
            case "showroom" or "modes" or "levels" or "levels page 2" or "jump levels":
                game.Host.Scenes.Load(SceneNames.MainMenu);
                game.Frames(2);
                game.Press("MainMenu.Play");
                game.Seconds(6);
                if (screen == "showroom") break;
                game.Press("VehicleSelection.NextBtnFun");
                game.Seconds(6);
                if (screen is "levels" or "levels page 2") game.Press("Levelselection.levelSelect");
                if (screen == "levels page 2") game.Press("Levelselection.Next");
                if (screen == "jump levels") game.Press("Levelselection.jumplevel");
                break;
            case "result" or "result crash":
                game.Prefs.WriteString(SaveKeys.GameOver, screen == "result" ? SaveKeys.Outcome.LevelComplete : SaveKeys.Outcome.Crash);
                game.Prefs.WriteInt(SaveKeys.ModeSelect, 1);
                game.Prefs.WriteInt(SaveKeys.Level, 1);
                game.Host.Scenes.Load(SceneNames.GameOver);
                game.Frames(2);
                foreach (var card in game.Host.Scenes.FindAll<MyNativeAD>()) card.Owner.Child(0).SetSwitchedOn(true);
                // Stays short of the four seconds or so after which a finished level's bonus offer
                // opens, so the result screen is seen without it.
                game.Seconds(3);
                break;
            case "pause":
                game.LoadLevelOne();
                // Waits out the countdown, as the pause button shows only after it.
                game.Seconds(5);
                game.Press("GameManagerScript.pauseFunction");
                break;
            case "free drive pause":
                game.Host.Scenes.Load(SceneNames.FreeMode);
                game.Seconds(2);
                game.Find<FreeModeGameManager>().PauseButton();
                break;
        }
        Assert.Empty(game.ErrorLines());
    }
}
