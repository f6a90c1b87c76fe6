/*
 * Checks when and with what outcome the house ad network answers a load, on a fresh AdStage in
 * each test. StartLoad hides the different ways the formats are asked for and returns a list that
 * fills as answers arrive, so a test starts a load, runs frames and then reads the list. On the
 * virtual clock sixty frames make a second, which turns a latency into an exact frame count. Only
 * one test leaves that clock, and it has to accept a range instead.
 */
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Mathematics;

namespace Cragmoor.Tests.Ads;

public sealed class AdLoadTests
{
    /// <summary>Starts a load of the format; the returned list gets the frame and thread of each load event.</summary>
    private static List<(string what, long frame, int thread)> StartLoad(AdStage stage, AdFormat format, string unit)
    {
        // The list is handed back while still empty. The local functions below keep hold of it and
        // add to it during later frames, so it must be read after the stage has run.
        var heard = new List<(string, long, int)>();
        // Frame and thread are taken inside the callback, so they tell when and where the answer
        // was delivered and not when the test looked at it.
        void Note(string what) => heard.Add((what, stage.Frame, Environment.CurrentManagedThreadId));
        void Done(FullScreenAd? ad, AdError? error) => Note(ad is not null ? "loaded" : "failed: " + error!.Message);
        var network = stage.Network;
        switch (format)
        {
            // A banner is only loaded here, never shown, and reports through events. The handlers
            // go on before Load so that no answer can be missed.
            case AdFormat.Banner:
                var banner = network.CreateBanner(unit, AdSize.Banner, AdPosition.Top);
                banner.Loaded += () => Note("loaded");
                banner.LoadFailed += e => Note("failed: " + e.Message);
                banner.Load(new AdRequest());
                break;
            case AdFormat.AppOpen: network.LoadAppOpen(unit, ScreenOrientation.LandscapeLeft, new AdRequest(), Done); break;
            case AdFormat.RewardedInterstitial: network.LoadRewardedInterstitial(unit, new AdRequest(), Done); break;
            // Interstitial and Rewarded land here: both are created first and then loaded. Any
            // format other than Interstitial is created as Rewarded, so a new format needs its own
            // case.
            default:
                var ad = format == AdFormat.Interstitial ? network.CreateInterstitial(unit) : network.CreateRewarded(unit);
                ad.Loaded += () => Note("loaded");
                ad.LoadFailed += e => Note("failed: " + e.Message);
                ad.Load(new AdRequest());
                break;
        }
        return heard;
    }

    /// <summary>
    /// Frames are latency times sixty: 300 ms is 18 and 1500 ms is 90. Zero latency still takes one
    /// frame, so the answer never comes from inside the load call itself.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Banner, 300, 18)]
    [InlineData(AdFormat.Interstitial, 500, 30)]
    [InlineData(AdFormat.Rewarded, 1500, 90)]
    [InlineData(AdFormat.AppOpen, 1000, 60)]
    [InlineData(AdFormat.RewardedInterstitial, 0, 1)]
    public void ALoadIsHeardOnTheMainThreadExactlyItsLatencyLater(AdFormat format, int latencyMs, int frames)
    {
        using var stage = new AdStage(new HouseAdBehaviour { MinLatencySeconds = latencyMs / 1000.0, MaxLatencySeconds = latencyMs / 1000.0 });
        long asked = stage.Frame;
        var heard = StartLoad(stage, format, "test-unit/any");

        // Stops one frame short to prove the answer is not early. For the zero latency row this
        // runs no frames at all.
        stage.Frames(frames - 1);
        Assert.Empty(heard);
        stage.Frames(1);
        Assert.Equal(new[] { ("loaded", asked + frames, Environment.CurrentManagedThreadId) }, heard);
    }

    [Fact]
    public void OffTheVirtualClockALoadWaitsForRealTime()
    {
        using var stage = new AdStage(new HouseAdBehaviour { MinLatencySeconds = 0.5, MaxLatencySeconds = 0.5 }, virtualClock: false);
        double asked = stage.Host.Clock.RealTime;
        var heard = StartLoad(stage, AdFormat.Rewarded, "test-unit/r");
        double at = -1;
        // Gives up five clock seconds after the request. In that case the time stays at -1 and the
        // range check below fails instead of the test hanging.
        while (heard.Count == 0 && stage.Host.Clock.RealTime < asked + 5)
        {
            stage.Host.RunFrame(0.07f);
            if (heard.Count > 0) at = stage.Host.Clock.RealTime;
        }
        // Frames of 0.07 s don't land on 0.5 s exactly, so up to two frames of lateness are
        // accepted: 0.5 to 0.64 s, plus a little for rounding.
        Assert.InRange(at - asked, 0.5, 0.5 + 2 * 0.07 + 1e-6);
        Assert.Equal(Environment.CurrentManagedThreadId, Assert.Single(heard).thread);
    }

    [Fact]
    public void LatenciesAreDrawnInTheRangeAndTheSameSeedDrawsTheSame()
    {
        // Asks for twelve loads in the same frame, so the arrival frames differ only by their
        // latencies. Two seconds are 120 frames, past the longest latency of 90.
        long[] Arrivals(int seed)
        {
            using var stage = new AdStage(HouseAdBehaviour.Default with { Seed = seed });
            long asked = stage.Frame;
            var loads = Enumerable.Range(0, 12).Select(_ => StartLoad(stage, AdFormat.Interstitial, "test-unit/i")).ToList();
            stage.Seconds(2);
            return loads.Select(l => Assert.Single(l).frame - asked).ToArray();
        }

        var first = Arrivals(7);
        Assert.All(first, f => Assert.InRange(f, 18, 90));
        // Each arrives the drawn latency later, to the frame: the seed's draws, in the order of the requests.
        var draws = new RandomNumbers(7);
        // The arrivals serve only as a count here: one draw is made for each of the twelve. A draw
        // of 0.5 s becomes 30 frames. An extra draw by the network, or a changed order, would
        // break the match.
        Assert.Equal(first, first.Select(_ => (long)Math.Round(draws.Range(0.3f, 1.5f) * 60.0)).ToArray());
        Assert.True(first.Distinct().Count() > 6, $"latencies {string.Join(", ", first)} are not drawn");
        Assert.Equal(first, Arrivals(7));
        Assert.NotEqual(first, Arrivals(8));
    }

    /// <summary>
    /// Fill 0 and 1 take chance out of the outcome. The first row loads at fill 0 because of its
    /// test unit, the fourth fails although it is one, and a failure set for Show leaves loading
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("test-unit/interstitial", 0.0, HouseAdFailure.None, "loaded")]
    [InlineData("house/interstitial", 1.0, HouseAdFailure.None, "loaded")]
    [InlineData("house/interstitial", 0.0, HouseAdFailure.None, "failed: house ads: no fill")]
    [InlineData("test-unit/interstitial", 1.0, HouseAdFailure.Load, "failed: house ads: load failure set for QA")]
    [InlineData("test-unit/interstitial", 1.0, HouseAdFailure.Show, "loaded")]
    public void FillRateAndFailureDecideTheLoadTestUnitsAlwaysFill(string unit, double fill, HouseAdFailure failure, string outcome)
    {
        // One format for each way of loading: a banner, a created ad and a callback. Each gets its
        // own stage.
        foreach (var format in new[] { AdFormat.Banner, AdFormat.Interstitial, AdFormat.RewardedInterstitial })
        {
            using var stage = new AdStage(new HouseAdBehaviour { MinLatencySeconds = 0.1, MaxLatencySeconds = 0.1, FillRate = fill, Failure = failure });
            var heard = StartLoad(stage, format, unit);
            stage.Seconds(0.5);
            Assert.Equal(outcome, Assert.Single(heard).what);
        }
    }

    [Fact]
    public void APartFillRateFillsAboutThatShareOfLoads()
    {
        using var stage = new AdStage(new HouseAdBehaviour { MinLatencySeconds = 0, MaxLatencySeconds = 0, FillRate = 0.3 });
        var loads = Enumerable.Range(0, 400).Select(_ => StartLoad(stage, AdFormat.Interstitial, "house/i")).ToList();
        stage.Frames(2);
        // The expected count is 400 × 0.3 = 120. The margin of 30 is a little over three standard
        // deviations (about 9.2), wide enough for an honest draw yet far from filling none or all.
        Assert.InRange(loads.Count(l => Assert.Single(l).what == "loaded"), 90, 150);
    }

    [Fact]
    public void InitialisingCompletesOnTheMainThreadAfterTheShortestLatency()
    {
        // The two latencies lie far apart on purpose. The shortest gives 0.25 × 60 = 15 frames,
        // while the longest would need 120, more than the 30 run here, and would leave the frame
        // at -1.
        using var stage = new AdStage(new HouseAdBehaviour { MinLatencySeconds = 0.25, MaxLatencySeconds = 2 });
        long asked = stage.Frame, done = -1;
        stage.Network.Initialise(() => done = stage.Frame);
        stage.Seconds(0.5);
        Assert.Equal(asked + 15, done);
        Assert.True(stage.Network.IsInitialised);
    }
}
