/*
 * Tests GameManagerScript and Timer on a small scene built by hand, where spawn positions and
 * level times follow from the level number, so a wrong pick shows up in the values. Start writes
 * the mode, level, vehicle and optional keys before the scene loads, because set-up reads them.
 * Tests then set the manager's clock or call its handlers and step frames to see which outcome is
 * stored and when the next scene arrives. Several of them set two endings against each other, such
 * as a crash against the clock, to pin down which one wins.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The level manager on a bare scene of its own: plain objects stand in for the vehicles, courses and HUD.</summary>
public class GameManagerTests
{
    /// <summary>Level n's clock starts at 80 + n seconds, so each level's time is its own.</summary>
    private static float LevelTime(int level) => 80f + level;

    private static void BuildScene(Scene scene)
    {
        var cars = new SceneObject?[6];
        var fleet = scene.Create("cars");
        for (int i = 0; i < cars.Length; i++)
        {
            var car = scene.Create($"car{i + 1}", fleet);
            car.Tag = Tags.Player;
            // Parked well away from the spawns, which lie at x 10 to 100, so a car that was placed
            // can be told from one left standing.
            car.Position = new Vector3(-50f, 0f, 0f);
            // Nothing in this scene would catch a falling car, and the tests compare positions
            // exactly, so gravity is off.
            car.Add<RigidBody>(b => b.HasGravity = false);
            car.SetSwitchedOn(false);
            cars[i] = car;
        }
        var spawns = scene.Create("spawns");
        var courses = scene.Create("courses");
        var levels = new LevelInfo[10];
        for (int i = 0; i < levels.Length; i++)
        {
            // The pose is a child of the spawn object, and level n stands at x = 10n: level 3
            // starts at (30, 2, 0).
            var pose = scene.Create("pose", scene.Create($"spawn{i + 1}", spawns));
            pose.Position = new Vector3(10f * (i + 1), 2f, 0f);
            var course = scene.Create($"course{i + 1}", courses);
            // Courses begin switched off, so the one found on later is the one the manager chose.
            course.SetSwitchedOn(false);
            // LevelTime counts levels from one while the array counts from zero: index 2 is level
            // 3, with 83 seconds.
            levels[i] = new LevelInfo { levelno = $"L{i + 1}", EndPoint = scene.Create("end", course), levelTime = LevelTime(i + 1) };
        }
        SceneObject Hud(string name, bool on)
        {
            var o = scene.Create(name);
            o.SetSwitchedOn(on);
            return o;
        }
        var (manager, _) = BareLevelManager.Build(scene, cars, spawns, levels, Hud, configure: m =>
        {
            m.click = Cragmoor.Common.SoundLibrary.Click;
            m.Counter_SOUND = Cragmoor.Common.SoundLibrary.Countdown;
        });
        manager.Add<Level.Timer>();
    }

    /// <summary>
    /// A jumpLevel of 0 or a null storedTimer leaves its key unwritten, so those cases test an
    /// absent value. Info is stored as 1, which marks the how-to-play panel as already seen.
    /// </summary>
    private static TestGame Start(int mode = 1, int level = 3, int jumpLevel = 0, int vehicle = 1, float? storedTimer = null) =>
        new(SceneNames.GamePlay, () => new SceneCatalog()
            .Add(SceneNames.GamePlay, BuildScene)
            .Add(SceneNames.GameOver, s => s.Create("over"))
            .Add(SceneNames.MainMenu, s => s.Create("menu")), beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, mode);
            h.Prefs.WriteInt(SaveKeys.Level, level);
            if (jumpLevel != 0) h.Prefs.WriteInt(SaveKeys.JumpLevel, jumpLevel);
            h.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
            h.Prefs.WriteInt(SaveKeys.Info, 1);
            if (storedTimer is { } t) h.Prefs.WriteFloat(SaveKeys.RemaningTime, t);
        });

    private static GameManagerScript Manager(TestGame game) => game.Find<GameManagerScript>();

    // A frame of no game time shows the clock as it stands.
    [Theory]
    [InlineData(59.99f, "59Sec")]
    [InlineData(60f, "1:00")]
    [InlineData(125.7f, "2:05")]
    [InlineData(600.5f, "10:00")]
    [InlineData(45.2f, "45Sec")]
    [InlineData(0.4f, "0Sec")]
    public void The_clock_label_shows_seconds_under_a_minute_and_minutes_from_one(float seconds, string label)
    {
        using var game = Start();
        game.Frame();
        var m = Manager(game);
        game.Host.Clock.Scale = 0f;
        // The label cuts fractions off rather than rounding: 59.99 stays 59Sec. From 60 up it
        // splits into minutes and two-digit seconds, so 125.7 is 2 x 60 + 5.7 and reads 2:05.
        m.mytime = seconds;
        game.Frame();
        Assert.Equal(label, m.timeRemaning!.Text);
    }

    [Fact]
    public void The_clock_counts_game_time_from_the_level_time_and_ends_the_level_the_frame_after_it_drops_below_zero()
    {
        using var game = Start(level: 4);
        var m = Manager(game);
        Assert.Equal(LevelTime(4), m.mytime);
        game.Frames(60);
        Assert.Equal(LevelTime(4) - 1f, m.mytime, 3);
        game.Host.Clock.Scale = 0f;
        game.Frames(30);
        Assert.Equal(LevelTime(4) - 1f, m.mytime, 3);
        game.Host.Clock.Scale = 1f;

        // Less than one frame's 1/60 s, so the next frame takes the clock to about -0.007. The
        // label still reads 0Sec and the level goes on; the frame after finds the clock below zero
        // and ends it.
        m.mytime = 0.01f;
        game.Frame();
        Assert.Equal(("0Sec", false), (m.timeRemaning!.Text, m.gameOver));
        game.Frame();
        Assert.True(m.gameOver);
        // The load has been asked for but not carried out yet, so the scene is looked up under
        // Loading rather than as the active one.
        Assert.Equal(SceneNames.GameOver, game.Host.Scenes.Loading?.SceneName);
    }

    [Theory]
    [InlineData("complete", 150, 37, "LevelComplete", 1)]
    [InlineData("failed", 0, 0, "Crash", 180)]
    [InlineData("timeover", 0, 0, "TimeUp", 30)]
    public void Each_end_stores_its_outcome_and_reaches_the_result_screen_when_it_should(string how, int earning, int time, string outcome, int frames)
    {
        // The stored 99 and 42 must be overwritten by the ending. The last column is the wait in
        // frames: a finish leaves on the next one, a crash after 180 (3 s) and time up after 30
        // (half a second).
        using var game = Start();
        game.Prefs.WriteInt(SaveKeys.Earning, 99);
        game.Prefs.WriteInt(SaveKeys.Time, 42);
        game.Frame();
        var m = Manager(game);
        var car = m.target!;
        // A finish stores the whole seconds left, 37 out of 37.8; the other two endings store 0.
        m.mytime = 37.8f;
        if (how == "complete") m.LevelComplete();
        else if (how == "failed") m.LevelFailed();
        else m.TimeOver();
        Assert.Equal((earning, time, outcome),
            (game.Prefs.ReadInt(SaveKeys.Earning), game.Prefs.ReadInt(SaveKeys.Time), game.Prefs.ReadString(SaveKeys.GameOver)));
        if (how == "failed")
        {
            Assert.True(m.Wasted!.IsSwitchedOn);
            // The crashed car is switched off and its body set to follow its transform, so physics
            // no longer moves it.
            Assert.Equal((false, true), (car.IsSwitchedOn, car.Get<RigidBody>()!.FollowsTransform));
        }
        // Once a crash or the clock has ended the level, a pause would carry a stopped clock into the result screen.
        if (how != "complete")
        {
            m.pauseFunction();
            Assert.Equal((1f, false), (game.Host.Clock.Scale, m.isPause));
        }
        // For a finish this runs zero frames, which checks that the call itself has not changed
        // the scene.
        game.Frames(frames - 1);
        Assert.Equal(SceneNames.GamePlay, game.SceneName);
        game.Frame();
        Assert.Equal(SceneNames.GameOver, game.SceneName);
    }

    [Fact]
    public void A_crash_stops_the_clock_so_running_out_during_the_banner_still_ends_in_a_crash_and_a_late_finish_changes_nothing()
    {
        using var game = Start();
        game.Frame();
        var m = Manager(game);
        // One second is less than the three-second banner, so a clock still running would end the
        // level as time up before the crash screen came.
        m.mytime = 1f;
        m.LevelFailed();
        game.Seconds(2);
        // Called two seconds into the banner. Had it counted, the outcome would no longer be Crash
        // and the earning would not be 0.
        m.LevelComplete();
        Assert.Equal((1f, SceneNames.GamePlay), (m.mytime, game.SceneName));
        game.Seconds(1);
        Assert.Equal((SceneNames.GameOver, "Crash", 0), (game.SceneName, game.Prefs.ReadString(SaveKeys.GameOver), game.Prefs.ReadInt(SaveKeys.Earning)));
    }

    [Theory]
    [InlineData(nameof(GameManagerScript.restart), 2.5, SceneNames.GamePlay)]
    [InlineData(nameof(GameManagerScript.Menu), 7.0, SceneNames.MainMenu)]
    public void Restart_and_menu_wait_in_game_time_and_the_clock_running_out_meanwhile_ends_in_time_up(string handler, double wait, string scene)
    {
        using (var game = Start())
        {
            game.Frame();
            var first = Manager(game);
            // The test data carries method names, so the handler is called through reflection; it
            // has to stay public and without parameters.
            typeof(GameManagerScript).GetMethod(handler)!.Invoke(first, null);
            Assert.True(first.Loading!.IsSwitchedOn);
            game.Seconds(wait);
            Assert.Equal(scene, game.Host.Scenes.Loading?.SceneName);
            game.Seconds(0.5);
            Assert.Equal(scene, game.SceneName);
        }
        using (var game = Start())
        {
            game.Frame();
            var m = Manager(game);
            // One second runs out well before either wait of 2.5 or 7 seconds, so the pending
            // restart or menu must give way to the time-up ending.
            m.mytime = 1f;
            typeof(GameManagerScript).GetMethod(handler)!.Invoke(m, null);
            game.Seconds(2);
            Assert.Equal((SceneNames.GameOver, "TimeUp"), (game.SceneName, game.Prefs.ReadString(SaveKeys.GameOver)));
        }
    }

    // Open points: hand-edited numbers play the nearest thing that exists, and say so.
    [Theory]
    [InlineData(1, 3, 0, 2, "car2", 3, "")]
    [InlineData(1, 14, 0, 9, "car1", 10, "out of range")]
    [InlineData(1, 0, 0, 1, "car1", 1, "out of range")]
    [InlineData(3, 1, 8, 6, "car6", 8, "")]
    [InlineData(3, 1, 2, 1, "car1", 6, "out of range")]
    [InlineData(3, 1, 0, 1, "car1", 6, "out of range")]
    public void Set_up_places_the_vehicle_at_its_level_spawn_and_clamps_hand_edited_numbers(
        int mode, int level, int jumpLevel, int vehicle, string car, int played, string logged)
    {
        // Mode 3 reads the jump level and the other rows the normal one. Level 14 comes down to 10
        // and 0 goes up to 1, while a jump level of 2 or an absent one becomes 6. Vehicle 9 falls
        // back to car1, not to car6.
        using var game = Start(mode, level, jumpLevel, vehicle);
        var m = Manager(game);
        Assert.Equal((car, true, played), (m.target!.Name, m.target.IsLive, m.levelpref));
        Assert.Same(m.target, m.Loader);
        Assert.Equal(new Vector3(10f * played, 2f, 0f), m.target.Position);
        Assert.Equal(LevelTime(played), m.mytime);
        Assert.Same(m.levels[played - 1].EndPoint, m.CurrentEndPoint);
        var courses = game.Scene.Find("courses")!;
        // Single throws unless exactly one course is on, so this also catches a second course left
        // showing.
        Assert.Equal(played - 1, Enumerable.Range(0, 10).Single(i => courses.Child(i).IsSwitchedOn));
        Assert.Equal((mode == 3, mode != 3), (m.jumplevels!.IsSwitchedOn, m.oldlevels!.IsSwitchedOn));
        // The stored choice is left as it was; only the level played is kept.
        Assert.Equal((level, vehicle), (game.Prefs.ReadInt(SaveKeys.Level), game.Prefs.ReadInt(SaveKeys.Vehicle)));
        if (logged.Length > 0) Assert.Contains(game.Host.Log.Peek(), l => l.Contains(logged, StringComparison.Ordinal));
        else Assert.DoesNotContain(game.Host.Log.Peek(), l => l.Contains("out of range", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(0, true)]
    [InlineData(7, true)]
    public void Free_drive_and_unknown_modes_drive_the_vehicle_where_it_stands_with_no_clock_and_write_nothing(int mode, bool logged)
    {
        using var game = Start(mode: mode, vehicle: 3);
        var before = game.Prefs.Snapshot().ToList();
        var m = Manager(game);
        Assert.Equal(("car3", true, new Vector3(-50f, 0f, 0f)), (m.target!.Name, m.target.IsLive, m.target.Position));
        Assert.False(m.timebg!.IsSwitchedOn || m.coinbg!.IsSwitchedOn || m.loaderspawnobj!.IsSwitchedOn || m.Loading!.IsSwitchedOn);
        Assert.DoesNotContain(Enumerable.Range(0, 10), i => game.Scene.Find("courses")!.Child(i).IsSwitchedOn);
        game.Seconds(1);
        // In a timed level a clock below zero ends play; here it must stay at -5, neither counted
        // down nor acted on.
        m.mytime = -5f;
        game.Seconds(1);
        Assert.Equal((false, SceneNames.GamePlay, -5f), (m.gameOver, game.SceneName, m.mytime));
        Assert.Equal(before, game.Prefs.Snapshot().ToList());
        // Mode 2 is a known mode and logs nothing, while 0 and 7 are reported by number.
        Assert.Equal(logged, game.Host.Log.Peek().Any(l => l.Contains($"modeSelect {mode}", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_score_rises_by_ten_a_time_and_reset_lifts_the_vehicle_three_units_from_where_it_was()
    {
        using var game = Start();
        game.Frame();
        var m = Manager(game);
        m.scoreadd();
        m.scoreadd();
        Assert.Equal("20", m.scoreshow!.Text);
        m.target!.Position = new Vector3(3f, 1f, 4f);
        game.Frame();
        m.ResetCar1();
        Assert.Equal(new Vector3(3f, 4f, 4f), m.target.Position);
    }

    [Theory]
    [InlineData(null, 600f, true, null)]
    [InlineData(0f, 600f, true, 0f)]
    [InlineData(3f, 2f, false, 2f)]
    public void Timer_counts_a_stored_value_down_once_a_second_and_reloads_when_it_runs_out(float? stored, float afterFirstFrame, bool triggered, float? storedAfter)
    {
        // A stored 3 becomes 2 on the first frame, then 1 and 0 over the next seconds, after which
        // the timer reloads to 600. With nothing or 0 stored it loads 600 at once.
        using var game = Start(storedTimer: stored);
        game.Frame();
        var t = game.Find<Level.Timer>();
        Assert.Equal((afterFirstFrame, triggered), (t.remaningTime, t.triger));
        // The cast to a nullable float makes an absent key come out as null, which would otherwise
        // look like a stored 0.
        Assert.Equal(storedAfter, game.Prefs.Snapshot().Where(p => p.Key == SaveKeys.RemaningTime).Select(p => (float?)p.Value.Float).SingleOrDefault());
        game.Seconds(3.1);
        Assert.Equal((600f, true), (t.remaningTime, t.triger));
        // The reload to 600 is not written back: a countdown that ran out leaves 0 stored, and an
        // absent key stays absent.
        Assert.Equal(stored is > 0f ? 0f : stored, game.Prefs.Snapshot().Where(p => p.Key == SaveKeys.RemaningTime).Select(p => (float?)p.Value.Float).SingleOrDefault());
    }
}
