/*
 * Follows full-screen ads from Show to dismissal: when they may be closed, what they pay, how they
 * hold the game and which errors they report. A test gets a loaded ad from AdStage, attaches
 * Listen before showing it, and then compares the list of events in order. Time is stepped to just
 * before and just after a limit, so the frame counts matter. The Close button is found by its
 * handler name, and its absence means closing is not allowed yet.
 */
using Cragmoor.Platform.Ads;

namespace Cragmoor.Tests.Ads;

public sealed class FullScreenAdTests
{
    /// <summary>Every event of the ad, in the order the game heard them.</summary>
    private static List<string> Listen(FullScreenAd ad)
    {
        // Handlers only hear what comes after they are attached, so this has to be called before
        // Show. The load itself is not recorded.
        var heard = new List<string>();
        ad.Presented += () => heard.Add("presented");
        ad.Dismissed += () => heard.Add("dismissed");
        ad.PresentFailed += e => heard.Add("present failed: " + e.Message);
        ad.RewardEarned += _ => heard.Add("earned");
        ad.Clicked += () => heard.Add("clicked");
        ad.Paid += r => heard.Add(r.Micros > 0 ? "paid" : "paid nothing");
        return heard;
    }

    /// <summary>
    /// The delay is how long the ad has to be up before it can be closed. The last row repeats the
    /// first with the gamepad button in place of Escape.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, 5.0, false)]
    [InlineData(AdFormat.AppOpen, 2.0, false)]
    [InlineData(AdFormat.Interstitial, 5.0, true)]
    public void BackClosesOnlyOnceTheCloseButtonShowsAndTheGameNeverSeesIt(AdFormat format, double delay, bool gamepad)
    {
        using var stage = new AdStage();
        var ad = stage.Loaded(format);
        var heard = Listen(ad);
        ad.Show();
        stage.Frames(1);
        Assert.Equal(new[] { "presented", "paid" }, heard);
        Assert.Null(stage.Button("Close"));

        // For five seconds: 1 + 288 frames, and the press adds 2, which makes 291 of the 300
        // needed. The 12 frames further down bring it to 303, past the limit.
        stage.Seconds(delay - 0.2);
        stage.PressBack(gamepad);
        Assert.Same(ad, stage.Network.OnScreen);
        Assert.Null(stage.Button("Close"));

        stage.Seconds(0.2);
        Assert.NotNull(stage.Button("Close"));
        stage.PressBack(gamepad);
        Assert.Null(stage.Network.OnScreen);
        Assert.Equal(new[] { "presented", "paid", "dismissed" }, heard);
        // Neither the refused press nor the one that closed the ad may reach the game below.
        Assert.Equal(0, stage.Game.BackPresses);
    }

    [Fact]
    public void TheGameStandsStillOutOfFocusWhileAnAdIsUp()
    {
        using var stage = new AdStage();
        var ad = stage.Loaded(AdFormat.Interstitial);
        // Taken after loading, because the game runs on during the load. From Show on, both values
        // must stand still.
        int frames = stage.Game.Frames;
        double time = stage.Host.Clock.Time;
        ad.Show();
        // 360 host frames go by. The ad goes on through them, as its Close button is there
        // afterwards, while the game's own clock and scripts wait.
        stage.Seconds(6);

        Assert.True(stage.Host.HeldByAd);
        Assert.True(stage.Host.Audio.Paused);
        Assert.Equal((frames + 0, time), (stage.Game.Frames, stage.Host.Clock.Time));
        // One entry only: focus is lost once, not reported again each frame, and no change was
        // noted during start-up.
        Assert.Equal(new[] { false }, stage.Game.FocusChanges);

        stage.Click(stage.Button("Close")!);
        stage.Frames(1);
        Assert.False(stage.Host.HeldByAd);
        Assert.False(stage.Host.Audio.Paused);
        Assert.Equal(new[] { false, true }, stage.Game.FocusChanges);
        Assert.True(stage.Game.Frames > frames);
        Assert.True(stage.Host.Clock.Time > time);
    }

    [Theory]
    [InlineData(AdFormat.Rewarded)]
    [InlineData(AdFormat.RewardedInterstitial)]
    public void TheReelPaysAtItsEndThenCloses(AdFormat format)
    {
        using var stage = new AdStage();
        var ad = stage.Loaded(format);
        var heard = Listen(ad);
        int callbacks = 0;
        ad.Show(_ => callbacks++);

        // 894 frames of a 15 second reel (900 frames). The bar should stand at about 0.993, inside
        // the range below. Twelve more frames pass the end.
        stage.Seconds(14.9);
        Assert.DoesNotContain("earned", heard);
        var bar = stage.Host.Ui.DrawList.OfType<Cragmoor.Platform.Ui.UiSlider>().Single(s => s.Owner.Name == "Progress");
        Assert.InRange(bar.Normalized, 0.98f, 0.999f);

        stage.Seconds(0.2);
        Assert.Equal(new[] { "presented", "paid", "earned" }, heard);
        // The reward reaches the game twice over, as the event and as the callback given to Show,
        // but each just once. Closing afterwards must not pay again.
        Assert.Equal(1, callbacks);
        Assert.Equal(1f, bar.Normalized);
        stage.PressBack();
        Assert.Equal(new[] { "presented", "paid", "earned", "dismissed" }, heard);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public void AnEarlyCloseAsksFirstHoldsTheReelAndForfeitsTheReward()
    {
        using var stage = new AdStage();
        var ad = stage.Loaded(AdFormat.Rewarded);
        var heard = Listen(ad);
        ad.Show(_ => heard.Add("callback"));
        stage.Seconds(5);

        // Back asks; Back again keeps watching, and the reel waited meanwhile.
        stage.PressBack();
        Assert.NotNull(stage.Button("CloseWithoutReward"));
        // Longer than the whole reel. If it ran on behind the question, the reward would be earned
        // here.
        stage.Seconds(20);
        stage.PressBack();
        Assert.Null(stage.Button("CloseWithoutReward"));
        // About ten of the fifteen seconds have been watched by now, as the twenty spent on the
        // question don't count.
        stage.Seconds(5);
        Assert.DoesNotContain("earned", heard);

        // The Close button asks the same question as Back. Only the second click really closes the
        // ad and gives up the reward.
        stage.Click(stage.Button("Close")!);
        stage.Click(stage.Button("CloseWithoutReward")!);
        // Enough time for the rest of the reel, to show that no late reward comes after the close.
        stage.Seconds(20);
        Assert.Equal(new[] { "presented", "paid", "dismissed" }, heard);
        Assert.Null(stage.Network.OnScreen);
        Assert.False(stage.Host.HeldByAd);
        Assert.Equal(0, stage.Game.BackPresses);
    }

    [Fact]
    public void AnAdShowsOnceOnlyWhenLoadedAndOneAtATime()
    {
        using var stage = new AdStage(new HouseAdBehaviour { MinLatencySeconds = 0.5, MaxLatencySeconds = 0.5 });
        var early = stage.Network.CreateInterstitial("test-unit/i");
        var heardEarly = Listen(early);
        early.Load(new());
        // No frame has run since Load, so the ad cannot be loaded yet. Its load still finishes
        // later, which is why only the first event is checked.
        early.Show();
        var first = stage.Loaded(AdFormat.Interstitial);
        var second = stage.Loaded(AdFormat.Rewarded);
        var heardFirst = Listen(first);
        var heardSecond = Listen(second);
        // Three refusals at two levels: the second call fails because this ad is used up, the
        // other ad because the screen is taken. The ad already up is not disturbed by either.
        first.Show();
        first.Show();
        second.Show();
        stage.Frames(1);
        Assert.Equal("present failed: the ad is not loaded", heardEarly[0]);
        Assert.Equal(new[] { "presented", "paid", "present failed: the ad was shown already" }, heardFirst);
        Assert.Equal(new[] { "present failed: another ad is on screen" }, heardSecond);

        // 306 frames, past the five seconds an interstitial must stay up, so that Back closes it.
        stage.Seconds(5.1);
        stage.PressBack();
        // The screen is free now, so the refusal can only come from the ad having been shown
        // before.
        first.Show();
        stage.Frames(1);
        Assert.Equal("present failed: the ad was shown already", heardFirst[^1]);
        Assert.Null(stage.Network.OnScreen);
    }

    [Fact]
    public void AShowFailureSetForQaLeavesTheAdLoaded()
    {
        using var stage = new AdStage();
        var ad = stage.Loaded(AdFormat.Interstitial);
        var heard = Listen(ad);
        // Set after loading so that only Show meets the failure. The with expression keeps the
        // other settings.
        stage.Network.Configure(stage.Network.Behaviour with { Failure = HouseAdFailure.Show });
        ad.Show();
        stage.Frames(1);
        Assert.Equal(new[] { "present failed: house ads: show failure set for QA" }, heard);
        Assert.True(ad.IsLoaded);
        Assert.False(stage.Host.HeldByAd);

        stage.Network.Configure(stage.Network.Behaviour with { Failure = HouseAdFailure.None });
        // The same ad is shown without a new load: a failed show must not use it up.
        ad.Show();
        stage.Frames(1);
        Assert.Equal("presented", heard[1]);
    }

    [Theory]
    [InlineData("https://store.cragmoor.example/store/apps/details?id=com.cragmoor.tidewater", true)]
    [InlineData("http://store.cragmoor.example/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void ClickingTheAdOpensOnlyWebLinks(string link, bool opens)
    {
        using var stage = new AdStage();
        var picture = new Cragmoor.Platform.Rendering.PixelImage("p", 16, 9);
        // Swapped in before the ad is loaded, so the ad carries the link under test and not the
        // one the stage set up.
        stage.Network.UseCreatives(new[] { new AdCreative("Tidewater", "Beat the tide", picture, link, new(28, 150, 186)) });
        var ad = stage.Loaded(AdFormat.Interstitial, "house/i");
        var heard = Listen(ad);
        ad.Show();
        stage.Frames(1);

        stage.Click(stage.Button("Open")!);
        stage.Frames(1);
        // The click is reported to the game whether or not the link is opened. A refusal shows
        // only in the log and in the empty list of opened links.
        Assert.Contains("clicked", heard);
        Assert.Equal(opens ? new[] { new Uri(link) } : Array.Empty<Uri>(), stage.Opener.Opened);
        if (!opens)
        {
            var log = stage.Host.Log.Peek();
            Assert.Contains(log, l => l.Contains("refused to open", StringComparison.Ordinal) && l.Contains(link, StringComparison.Ordinal));
        }
        Assert.Same(ad, stage.Network.OnScreen);
    }

    /// <summary>
    /// The unit's prefix decides the text on the badge.
    /// </summary>
    [Theory]
    [InlineData("test-unit/interstitial", "Test ad")]
    [InlineData("house/interstitial", "Ad")]
    public void TestUnitsCarryATestMark(string unit, string mark)
    {
        using var stage = new AdStage();
        stage.Loaded(AdFormat.Interstitial, unit).Show();
        stage.Frames(1);
        var badge = stage.Host.Ui.DrawList.OfType<Cragmoor.Platform.Ui.UiLabel>().Single(l => l.Owner.Name == "BadgeText");
        Assert.Equal(mark, badge.Text);
    }
}
