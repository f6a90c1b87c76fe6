/*
 * Drives house ads through the text commands of an automation session, one JSON line in and one
 * JSON answer out. Session builds a stage, attaches the ad commands to its host and returns a
 * function that runs a line. The tests mix such lines with direct calls on the stage, as both act
 * on the same host and network. Answers are checked against the network's own state, so a command
 * that only claims success would be caught.
 */
using System.Text.Json;
using Cragmoor.Platform.Ads;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;

namespace Cragmoor.Tests.Ads;

public sealed class HouseAdAutomationTests
{
    /// <summary>
    /// The caller takes over the stage and must dispose it. The function is of no use after that,
    /// since its session works on the stage's host.
    /// </summary>
    private static (AdStage, Func<string, JsonElement>) Session()
    {
        var stage = new AdStage();
        var session = new AutomationSession(new HeadlessDriver(stage.Host), TextWriter.Null);
        session.Extend(new HouseAdAutomation(stage.Host));
        // Clone frees the element from its document, so an answer can be kept and read after later
        // lines have run.
        return (stage, line => JsonDocument.Parse(session.Execute(line)).RootElement.Clone());
    }

    /// <summary>
    /// Covers values out of range or of the wrong type, a latency pair that is reversed, negative,
    /// too short or above 60000, and unknown words. Closing is an error too when no ad is up.
    /// </summary>
    [Theory]
    [InlineData("""{"do":"ads","fill":1.5}""")]
    [InlineData("""{"do":"ads","fill":"all"}""")]
    [InlineData("""{"do":"ads","latencyMs":[900,100]}""")]
    [InlineData("""{"do":"ads","latencyMs":[-1,100]}""")]
    [InlineData("""{"do":"ads","latencyMs":[100]}""")]
    [InlineData("""{"do":"ads","latencyMs":[0,60001]}""")]
    [InlineData("""{"do":"ads","fail":"sometimes"}""")]
    [InlineData("""{"do":"ad","action":"dance"}""")]
    [InlineData("""{"do":"ad","action":"close"}""")]
    [InlineData("""{"do":"ad","action":"show","kind":"poster"}""")]
    public void BadAdCommandsAreErrorsAndChangeNothing(string line)
    {
        var (stage, run) = Session();
        using (stage)
        {
            var before = stage.Network.Behaviour;
            var answer = run(line);
            Assert.False(answer.GetProperty("ok").GetBoolean());
            Assert.StartsWith("ad", answer.GetProperty("error").GetString());
            // Behaviours compare by value, so this notices a setting that was applied before the
            // command was refused.
            Assert.Equal(before, stage.Network.Behaviour);
        }
    }

    [Fact]
    public void TheHarnessSetsTheNetworkAndActsOnTheAdOnScreen()
    {
        var (stage, run) = Session();
        using (stage)
        {
            // The command speaks in milliseconds and the network in seconds, so 100 and 200 must
            // arrive as 0.1 and 0.2. The answer repeats the settings in the command's units.
            var set = run("""{"do":"ads","fill":0.5,"latencyMs":[100,200],"fail":"show"}""");
            Assert.Equal((0.5, 100.0, 200.0, "show"), (set.GetProperty("fill").GetDouble(), set.GetProperty("latencyMs")[0].GetDouble(),
                set.GetProperty("latencyMs")[1].GetDouble(), set.GetProperty("fail").GetString()));
            Assert.Equal(new HouseAdBehaviour { FillRate = 0.5, MinLatencySeconds = 0.1, MaxLatencySeconds = 0.2, Failure = HouseAdFailure.Show },
                stage.Network.Behaviour);
            // The failure for Show has to go first, or the ad below would load but never appear.
            run("""{"do":"ads","fail":"none"}""");

            // An interstitial: it cannot close yet, then it can.
            var ad = stage.Loaded(AdFormat.Interstitial, "test-unit/interstitial");
            ad.Show();
            var state = run("""{"do":"state"}""");
            Assert.Equal(("interstitial", "test-unit/interstitial"), (state.GetProperty("ad").GetProperty("kind").GetString(), state.GetProperty("ad").GetProperty("unit").GetString()));
            // Too early is not an error: the answer says that the ad stayed up and how long is
            // left. Hardly any time has passed since Show, so nearly the full five seconds remain.
            var early = run("""{"do":"ad","action":"close"}""");
            Assert.False(early.GetProperty("closed").GetBoolean());
            Assert.InRange(early.GetProperty("closeInSeconds").GetDouble(), 4.9, 5.0);
            // This click opens the only link of the whole test, which the count near the end
            // relies on.
            Assert.True(run("""{"do":"ad","action":"click"}""").GetProperty("clicked").GetBoolean());
            run("""{"do":"advance","seconds":5}""");
            Assert.True(run("""{"do":"ad","action":"close"}""").GetProperty("closed").GetBoolean());
            Assert.Equal(JsonValueKind.Null, run("""{"do":"state"}""").GetProperty("ad").ValueKind);

            // A reel watched to its end pays; one closed early does not.
            var earned = new List<string>();
            var watched = stage.Loaded(AdFormat.Rewarded);
            watched.Show(_ => earned.Add("watched"));
            // Takes the reel to its end without the test having to advance time, and the later
            // close then loses nothing.
            Assert.True(run("""{"do":"ad","action":"watch"}""").GetProperty("rewarded").GetBoolean());
            Assert.False(run("""{"do":"ad","action":"close"}""").GetProperty("rewardLost").GetBoolean());
            var skipped = stage.Loaded(AdFormat.RewardedInterstitial);
            skipped.Show(_ => earned.Add("skipped"));
            // Three seconds is well short of the reel's end. Unlike a player's Back, the command
            // closes at once without asking, and says that the reward is lost.
            run("""{"do":"advance","seconds":3}""");
            Assert.True(run("""{"do":"ad","action":"close"}""").GetProperty("rewardLost").GetBoolean());
            // Time enough for the skipped reel to have ended, so a reward paid after the close
            // would turn up in the list.
            run("""{"do":"advance","seconds":20}""");
            Assert.Equal(new[] { "watched" }, earned);
            Assert.Single(stage.Opener.Opened);

            // Banners: each with its unit, position, and whether it is loaded and shown.
            var banner = stage.Network.CreateBanner("test-unit/banner", AdSize.Banner, AdPosition.BottomRight);
            banner.Load(new());
            banner.Show();
            // Loading takes half the stage's clock second at most, as latencies were set to 0.1 to
            // 0.2 s, so the banner is filled and drawn by the time it is listed.
            run("""{"do":"advance","seconds":1}""");
            var listed = Assert.Single(run("""{"do":"state"}""").GetProperty("banners").EnumerateArray());
            Assert.Equal(("test-unit/banner", "BottomRight", true, true, true), (listed.GetProperty("unit").GetString(), listed.GetProperty("position").GetString(),
                listed.GetProperty("loaded").GetBoolean(), listed.GetProperty("visible").GetBoolean(), listed.GetProperty("onScreen").GetBoolean()));
        }
    }

    [Fact]
    public void QaCanPutEveryKindOfAdUp()
    {
        var (stage, run) = Session();
        using (stage)
        {
            foreach (var kind in new[] { "interstitial", "app-open", "rewarded", "rewarded-interstitial" })
            {
                // With two dollar signs only double braces insert a value, so the single ones stay
                // as JSON. The ad is up as soon as the command answers, though the stage's latency
                // is half a second and the test runs no frames.
                Assert.True(run($$"""{"do":"ad","action":"show","kind":"{{kind}}"}""").GetProperty("shown").GetBoolean());
                Assert.Equal(kind, run("""{"do":"state"}""").GetProperty("ad").GetProperty("kind").GetString());
                // Watching first gets past the closing delay and the reel alike, so the close
                // below succeeds for each kind and leaves the screen free for the next.
                run("""{"do":"ad","action":"watch"}""");
                Assert.True(run("""{"do":"ad","action":"close"}""").GetProperty("closed").GetBoolean());
            }
            // A rectangle is a banner, so it turns up in the list of banners and not as the ad on
            // screen. It needs one frame to be drawn.
            run("""{"do":"ad","action":"show","kind":"rectangle","position":"Centre"}""");
            run("""{"do":"advance","frames":1}""");
            var rect = Assert.Single(run("""{"do":"state"}""").GetProperty("banners").EnumerateArray());
            Assert.Equal(("Centre", 250, true), (rect.GetProperty("position").GetString(), rect.GetProperty("size")[1].GetInt32(), rect.GetProperty("onScreen").GetBoolean()));
        }
    }
}
