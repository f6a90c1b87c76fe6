using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Input;
using Cragmoor.Records;
using Cragmoor.Tests.Support;
using Cragmoor.World;

namespace Cragmoor.Tests.Game;

/// <summary>
/// A steady frame of every screen, and of driving, allocates nothing on the main thread, headless. Bytes are
/// counted, not time, and only this thread's, so a busy machine or other work in the process changes nothing;
/// the ad network never fills (as in every test game), so no banner comes in while the frames are counted.
/// </summary>
public class SteadyFrameTests
{
    private const int MeasuredFrames = 120;

    // Long enough for each screen's one-off work to be done: reveals, the result's count-ups, its bonus offer.
    private const double SettleSeconds = 15;

    public static TheoryData<string> Screens => new()
    {
        "main menu", "showroom", "level selection", "profile", "level complete", "level complete, a new record", "level, driving", "free drive, driving",
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_steady_frame_allocates_nothing(string screen)
    {
        using var game = Settled(screen);
        string scene = game.SceneName;
        int lines = game.Host.Log.Count;

        long allocated = Measure(game);
        // A steady frame allocates every frame: one window at 0 B clears it. Now and then, with other games running
        // in the process, a window catches something once (8160 bytes in one run of about fifteen, with nothing
        // logged), so a window that allocates is measured again before it counts.
        if (allocated != 0) allocated = Math.Min(allocated, Measure(game));

        Assert.Equal(scene, game.SceneName);
        Assert.True(allocated == 0,
            $"{screen}: {allocated} bytes over {MeasuredFrames} frames; logged meanwhile: {string.Join(" | ", game.Host.Log.Peek().Skip(lines))}");
        if (screen.EndsWith("driving", StringComparison.Ordinal))
            Assert.True(game.Host.Vehicles.Active?.SpeedKmh > 20f, $"{screen}: the vehicle is not driving ({game.Host.Vehicles.Active?.SpeedKmh} km/h)");
    }

    private static long Measure(TestGame game)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Frames(MeasuredFrames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static TestGame Settled(string screen)
    {
        switch (screen)
        {
            case "main menu":
                return Settle(new TestGame(SceneNames.MainMenu));
            case "showroom":
            {
                var game = Settle(ShowroomTests.AtShowroom());
                Assert.True(game.Find<VehicleSelection>().IsLive, "the showroom is up");
                return game;
            }
            case "level selection":
            {
                var game = Settle(LevelSelectionTests.AtLevelSelection());
                Assert.True(game.Find<Levelselection>().IsLive, "the level selection is up");
                return game;
            }
            case "profile":
                return Settle(new TestGame(SceneNames.Profile));
            case "level complete":
            {
                var game = Settle(new TestGame(SceneNames.GameOver, beforeStart: h =>
                {
                    h.Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.LevelComplete);
                    h.Prefs.WriteInt(SaveKeys.Earning, 150);
                    h.Prefs.WriteInt(SaveKeys.Time, 40);
                }));
                var counts = game.Find<Animate_Coins_AND_Time>();
                Assert.Equal(("150", "40 Sec"), (counts.EarnCoin.Text, counts.TimerCount.Text));
                return game;
            }
            case "level complete, a new record":
            {
                var game = Settle(new TestGame(SceneNames.GameOver, beforeStart: h =>
                {
                    h.Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.LevelComplete);
                    h.Prefs.WriteInt(SaveKeys.ModeSelect, GameManagerScript.NormalMode);
                    h.Prefs.WriteInt(SaveKeys.Level, 1);
                    var book = RecordBook.For(h.Context);
                    book.Submit(CourseKey.Normal(1), 1, new(30f, 80f, 10), [33f]);
                    GameRun.For(h.Context).Set(book.Submit(CourseKey.Normal(1), 1, new(40f, 72f, 10), [30f]));
                }));
                Assert.True(game.Find<ResultRecord>().card.IsLive, "the record card is up");
                return game;
            }
            case "level, driving":
            {
                var game = new TestGame(SceneNames.GamePlay, beforeStart: h =>
                {
                    h.Prefs.WriteInt(SaveKeys.ModeSelect, GameManagerScript.NormalMode);
                    h.Prefs.WriteInt(SaveKeys.Level, 1);
                    h.Prefs.WriteInt(SaveKeys.Vehicle, 1);
                    h.Prefs.WriteInt(SaveKeys.Info, 1);
                });
                var manager = game.Find<GameManagerScript>();
                RunUntil(game, () => manager.controls is { IsLive: true }, "the count to end");
                // Level 1's straight out of the start: the contacts of setting off are over within a second of
                // throttle and the next come at 10 s; the frames counted are 3 to 5 s in.
                return Drive(game, 180);
            }
            case "free drive, driving":
                // Straight on from free drive's start. 6 s of throttle in, the physics step grows a table of its own
                // once (80 B, with no contact), and the first collision comes at 11 s; the frames counted are 2 to 4 s in.
                return Drive(new TestGame(SceneNames.FreeMode, beforeStart: h => h.Prefs.WriteInt(SaveKeys.Vehicle, 1)), 120);
            default:
                throw new ArgumentException($"no screen '{screen}'", nameof(screen));
        }
    }

    private static TestGame Settle(TestGame game)
    {
        game.Seconds(SettleSeconds);
        return game;
    }

    /// <summary>
    /// Once the world's colliders have all come on (a tile a frame from the start) and a frame more to build
    /// the last, the throttle held as a hand holds it, for some frames to get going.
    /// </summary>
    private static TestGame Drive(TestGame game, int frames)
    {
        var staging = game.Find<StagedSwitchOn>();
        RunUntil(game, () => staging.Done, "the world's colliders to come on");
        game.Frame();
        game.Host.Input.HoldKey(Key.Up, true);
        game.Frames(frames);
        return game;
    }

    private static void RunUntil(TestGame game, Func<bool> done, string what)
    {
        for (int i = 0; i < game.FramesIn(30) && !done(); i++) game.Frame();
        Assert.True(done(), $"waited 30 s for {what}");
    }
}
