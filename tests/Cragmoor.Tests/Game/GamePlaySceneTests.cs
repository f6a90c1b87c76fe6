/*
 * Plays the GamePlay scene with its real vehicles, physics and interface, stepping time by frames.
 * Start stores the choices that set-up reads, and the tests then let the four-second countdown
 * pass or interrupt it. The countdown keeps real time while the level clock and the vehicles keep
 * game time, so a pause stops the latter and not the former; many of the expected values rest on
 * that split. Input comes as held keys, pointer taps, direct handler calls or vehicle input, and
 * the results are read from the manager, the vehicle's body and controller, and the audio.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Scenes;
using Cragmoor.Tests.Support;
using PointerEvent = Cragmoor.Platform.Input.PointerEvent;

namespace Cragmoor.Tests.Game;

/// <summary>"GamePlay" as the game builds it, headless: set-up, the start countdown and pause.</summary>
[TakesSeconds]
public class GamePlaySceneTests
{
    /// <summary>
    /// Both level numbers are stored whatever the mode, and the mode decides which one is played.
    /// Info at 1 lets the countdown begin at once; 0 brings up the how-to-play panel, which holds
    /// it back.
    /// </summary>
    private static TestGame Start(int mode, int vehicle = 1, int level = 1, int jumpLevel = 6, int info = 1) =>
        new(SceneNames.GamePlay, beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, mode);
            h.Prefs.WriteInt(SaveKeys.Level, level);
            h.Prefs.WriteInt(SaveKeys.JumpLevel, jumpLevel);
            h.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
            h.Prefs.WriteInt(SaveKeys.Info, info);
        });

    private static List<(double realTime, string sound)> RunRecordingSounds(TestGame game, double seconds)
    {
        // Sounds played during set-up are drained first and stamped with the present time. Later
        // ones are drained after each frame, so their stamps are at most a frame late.
        var heard = game.Host.Audio.DrainPlayed().Select(s => (game.Host.Clock.RealTime, s)).ToList();
        for (int i = 0; i < game.FramesIn(seconds); i++)
        {
            game.Frame();
            heard.AddRange(game.Host.Audio.DrainPlayed().Select(s => (game.Host.Clock.RealTime, s)));
        }
        return heard;
    }

    [Fact]
    public void A_level_starts_with_the_chosen_vehicle_on_its_spawn_and_counts_down_with_four_beeps()
    {
        using var game = Start(mode: 1, vehicle: 2, level: 3);
        var m = game.Find<GameManagerScript>();
        // Spawns count from zero and the pose is the spawn's first child, so level 3 is
        // Child(2).Child(0).
        var spawn = m.loaderspawnobj!.Child(2).Child(0);
        Assert.Same(m.Cars[1], m.target);
        // The vehicle is enabled from the start; it is the on-screen controls that wait for the
        // countdown.
        Assert.Equal((spawn.Position, true, false), (m.target!.Position, m.target.Get<VehicleController>()!.Enabled, m.controls!.IsSwitchedOn));
        Assert.Equal(m.levels[2].levelTime, m.mytime);
        // The course is on with its first checkpoint; the finish waits for the last one.
        Assert.Equal((true, true, false), (m.levels[2].EndPoint!.Parent!.IsLive, m.levels[2].checkPoints[0]!.IsLive, m.levels[2].EndPoint!.IsSwitchedOn));
        Assert.False(m.levels[3].EndPoint!.Parent!.IsSwitchedOn);
        Assert.DoesNotContain(game.Scene.Find("Vehicles")!.Children, c => c.IsSwitchedOn && c != m.target);

        var heard = RunRecordingSounds(game, 4.05);
        // Rounding to a tenth of a second hides the frame a beep lands on, without letting one
        // drift to another second.
        var beeps = heard.Where(h => h.sound == "countdown").Select(h => Math.Round(h.realTime, 1)).ToArray();
        Assert.Equal(new[] { 0.0, 1.0, 2.0, 3.0 }, beeps);
        Assert.Equal((true, false), (m.controls.IsSwitchedOn, m.counter!.IsSwitchedOn));
        // The level clock runs during the countdown as well: after 4.05 s it has lost about 4.05
        // s, not the 0.05 s since the controls came.
        Assert.InRange(m.mytime, m.levels[2].levelTime - 4.06f, m.levels[2].levelTime - 4.04f);

        // Settled on its wheels near the spawn rather than dropped from a height.
        Assert.InRange(Vector3.Distance(m.target.Position, spawn.Position), 0f, GamePlayScene.SpawnLift + 0.5f);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void The_first_play_shows_how_to_drive_and_the_count_starts_with_its_button()
    {
        using var game = Start(mode: 1, info: 0);
        var m = game.Find<GameManagerScript>();
        Assert.True(m.info!.IsLive);
        // Written as soon as the panel shows, before its button is pressed, so it counts as seen
        // even if the player leaves now.
        Assert.Equal(1, game.Prefs.ReadInt(SaveKeys.Info));
        var before = RunRecordingSounds(game, 2);
        Assert.DoesNotContain(before, h => h.sound == "countdown");
        game.Press("GameManagerScript.OnclickInfo");
        // Filtered to two names so that other sounds do not matter; the click has to come before
        // the first beep.
        Assert.Equal(new[] { "click", "countdown" }, game.Host.Audio.DrainPlayed().Where(s => s is "click" or "countdown"));
        Assert.False(m.info.IsSwitchedOn);
        game.Seconds(4);
        Assert.True(m.controls!.IsSwitchedOn);
    }

    [Theory]
    [InlineData(1, "The clock has stopped.", "Pass every checkpoint and reach the flag before the clock runs out.")]
    [InlineData(3, "The clock has stopped.", "Pass every checkpoint and reach the flag before the clock runs out.")]
    [InlineData(2, GameManagerScript.FreeDrivePauseLine, GameManagerScript.FreeDriveGoal)]
    public void Free_drive_has_no_clock_so_its_pause_and_how_to_panel_speak_of_none(int mode, string pauseLine, string goal)
    {
        using var game = Start(mode, info: 0);
        var m = game.Find<GameManagerScript>();
        Assert.Equal(goal, m.info!.FindChild("Goal")!.Get<Cragmoor.Platform.Ui.UiLabel>()!.Text);
        game.Press("GameManagerScript.OnclickInfo");
        // Gets past the four-second countdown before Escape is pressed.
        game.Seconds(4.2);
        game.HoldKeyFor(Key.Escape, 1);
        Assert.True(m.pauseMenu!.IsLive);
        Assert.Equal(pauseLine, m.pauseMenu.FindChild("Line")!.Get<Cragmoor.Platform.Ui.UiLabel>()!.Text);
    }

    [Fact]
    public void Pause_freezes_clock_vehicle_and_sound_without_delaying_go_and_resume_gives_it_all_back()
    {
        using var game = Start(mode: 1, vehicle: 4);
        var m = game.Find<GameManagerScript>();
        var body = m.target!.Get<RigidBody>()!;
        var controller = m.target.Get<VehicleController>()!;
        // Pausing at 1.5 s puts the end of the countdown inside the three-second pause that
        // follows.
        game.Seconds(1.5);
        game.HoldKeyFor(Key.Escape, 1);
        float clock = m.mytime;
        double gameTime = game.Host.Clock.Time;
        // A pause reaches beyond the time scale: the body follows its transform, so physics leaves
        // it alone, and the controller is disabled. Resuming has to undo each of these.
        Assert.Equal((true, 0f, true, true, false, true), (m.isPause, game.Host.Clock.Scale, game.Host.Audio.Paused, body.FollowsTransform, controller.Enabled, m.pauseMenu!.IsLive));

        game.Seconds(3);
        // Compared exactly, because at scale 0 not even a fraction of game time may pass.
        Assert.Equal((clock, gameTime), (m.mytime, game.Host.Clock.Time));
        // "GO" came on time, and so did the controls, under the pause menu.
        Assert.Equal((false, true), (m.counter!.IsSwitchedOn, m.controls!.IsSwitchedOn));

        game.Press("GameManagerScript.resumeFunction");
        Assert.Equal((false, 1f, false, false, true, false, true),
            (m.isPause, game.Host.Clock.Scale, game.Host.Audio.Paused, body.FollowsTransform, controller.Enabled, m.pauseMenu.IsSwitchedOn, m.controls.IsSwitchedOn));
        game.Frame();
        Assert.True(m.mytime < clock);
    }

    [Fact]
    public void Resuming_before_go_keeps_the_controls_back_and_reset_lifts_a_standing_vehicle_which_falls_back()
    {
        using var game = Start(mode: 1, vehicle: 1, level: 5);
        var m = game.Find<GameManagerScript>();
        game.Seconds(1);
        // Paused and resumed one second in, with three seconds of countdown left. Resuming must
        // not bring the controls back early; the countdown does that.
        m.pauseFunction();
        m.resumeFunction();
        game.Frame();
        Assert.False(m.controls!.IsSwitchedOn);
        game.Seconds(4);
        Assert.True(m.controls.IsSwitchedOn);

        var standing = m.target!.Position;
        game.Press("GameManagerScript.ResetCar1");
        Assert.Equal(standing.Y + 3f, m.target.Position.Y, 1);
        // Three seconds are enough for the lifted vehicle to drop and settle within 0.3 of where
        // it stood.
        game.Seconds(3);
        Assert.InRange(Vector3.Distance(standing, m.target.Position), 0f, 0.3f);
    }

    [Fact]
    public void Free_drive_in_this_scene_has_no_clock_and_its_restart_from_pause_is_not_silent()
    {
        using var game = Start(mode: 2, vehicle: 5);
        var m = game.Find<GameManagerScript>();
        Assert.Equal((false, false), (m.timebg!.IsLive, m.coinbg!.IsLive));
        Assert.Same(m.Cars[4], game.Host.Vehicles.Active?.Owner);
        game.Seconds(4.05);
        Assert.True(m.controls!.IsSwitchedOn);
        // A clock below zero would end a timed level, so a second of play afterwards shows that
        // free drive ignores it.
        m.mytime = -1f;
        game.Seconds(1);
        Assert.Equal((false, SceneNames.GamePlay), (m.gameOver, game.SceneName));

        game.Press("GameManagerScript.pauseFunction");
        Assert.True(game.Host.Audio.Paused);
        game.Press("GameManagerScript.restart");
        // Restart waits in game time, which the pause had stopped. A new manager after 3.5 s
        // therefore shows that restart set time running again.
        game.Seconds(3.5);
        Assert.NotSame(m, game.Find<GameManagerScript>());
        game.Frame();
        Assert.Equal((false, 1f), (game.Host.Audio.Paused, game.Host.Clock.Scale));
    }

    /// <summary>A pointer held on the control's centre for three frames, then let go, as a hand clicks.</summary>
    private static void Tap(TestGame game, string handler)
    {
        var control = game.Host.Ui.FindControl(handler, null) ?? throw new InvalidOperationException($"no control for {handler}");
        // Checked first, so a covered button fails with its name here instead of as a tap that did
        // nothing.
        Assert.True(game.Host.Ui.IsReachable(control), $"{handler} is covered");
        var at = control.ScreenRect.Center;
        game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        game.Frames(3);
        game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        game.Frame();
    }

    [Fact]
    public void Go_shows_the_controls_on_time_under_the_pause_panel_which_stays_on_top_and_resume_leaves_them_shown()
    {
        using var game = Start(mode: 1, vehicle: 1, level: 2);
        var m = game.Find<GameManagerScript>();
        var car = m.target!;
        var controller = car.Get<VehicleController>()!;
        game.Seconds(1.5);
        game.HoldKeyFor(Key.Escape, 3);
        Assert.True(m.pauseMenu!.IsLive);

        // The count runs in real time: at 4 s "GO" is over and the controls are there, under the pause panel.
        game.Seconds(3.9 - game.Host.Clock.RealTime);
        Assert.False(m.controls!.IsSwitchedOn);
        game.Seconds(0.2);
        Assert.Equal((false, true, true), (m.counter!.IsSwitchedOn, m.controls.IsSwitchedOn, m.pauseMenu.IsLive));
        var ui = game.Host.Ui;
        // The controls are shown but lie under the pause panel, so a tap must not get through to
        // them.
        Assert.False(ui.IsReachable(ui.FindControl("GameManagerScript.pauseFunction", null)!));
        Assert.False(ui.IsReachable(m.controls.Get<DrivingControls>()!.Accelerate!));
        // Still paused: the driving keys move nothing.
        var parked = car.Position;
        // The key stays down through the pause and the resume, so the vehicle has to pick up a key
        // that was pressed while it was frozen.
        game.Host.Input.HoldKey(Key.Up, true);
        game.Seconds(1);
        Assert.True(Vector3.Distance(parked, car.Position) < 0.01f, $"moved {Vector3.Distance(parked, car.Position):F2} m while paused");

        Tap(game, "GameManagerScript.resumeFunction");
        Assert.Equal((false, false, true, true), (m.isPause, m.pauseMenu.IsSwitchedOn, m.controls.IsSwitchedOn, controller.Enabled));
        game.Seconds(2);
        game.Host.Input.HoldKey(Key.Up, false);
        Assert.True(controller.SpeedKmh > 5f, $"{controller.SpeedKmh:F1} km/h after resume");
    }

    /// <summary>
    /// The two delays fall on either side of the moment the finish freezes the vehicle, since
    /// resuming hands control back and could undo the finish in either case.
    /// </summary>
    [Theory]
    [InlineData("before the finish freezes the vehicle", 0.5)]
    [InlineData("once the finish froze the vehicle", 2.5)]
    public void A_finished_level_stays_finished_through_a_pause_and_resume(string when, double pauseAfter)
    {
        using var game = Start(mode: 1, vehicle: 1, level: 1);
        var m = game.Find<GameManagerScript>();
        var car = m.target!;
        var body = car.Get<RigidBody>()!;
        var controller = car.Get<VehicleController>()!;
        game.Seconds(4.1);
        var end = m.levels[0].EndPoint!;
        // The finish is normally off until the last checkpoint is passed; switching it on by hand
        // saves driving the course.
        end.SetSwitchedOn(true);
        // Into the finish with the throttle held, and held on after it, as a player keeps the key down.
        game.Host.Input.HoldKey(Key.Up, true);
        game.Seconds(1.5);
        Assert.True(controller.SpeedKmh > 5f, $"{controller.SpeedKmh:F1} km/h before the finish");
        // The speed gathered beforehand and the held throttle make this a moving finish, where a
        // vehicle wrongly released would visibly roll on.
        body.Teleport(end.Position + new Vector3(0f, GamePlayScene.SpawnLift, 0f), end.Rotation);
        game.Frames(3);
        // The controls going away is the sign that the finish was noticed.
        Assert.False(m.controls!.IsSwitchedOn);

        game.Seconds(pauseAfter);
        game.HoldKeyFor(Key.Escape, 3);
        Assert.True(m.pauseMenu!.IsLive, when);
        game.Seconds(1);
        Tap(game, "GameManagerScript.resumeFunction");
        Assert.Equal((false, 1f, false, false), (m.isPause, game.Host.Clock.Scale, game.Host.Audio.Paused, m.pauseMenu.IsSwitchedOn));
        var stopped = car.Position;
        game.Seconds(2);
        // After the resume the vehicle must still be frozen with its controls hidden, unlike after
        // an ordinary pause.
        Assert.Equal((false, false, true), (m.controls.IsSwitchedOn, controller.Enabled, body.FollowsTransform));
        Assert.True(Vector3.Distance(stopped, car.Position) < 0.01f, $"{when}: moved {Vector3.Distance(stopped, car.Position):F2} m after resume");

        // Time for the finish to reach the result screen, with the pause in between not having
        // cancelled it.
        game.Seconds(5);
        game.Host.Input.HoldKey(Key.Up, false);
        Assert.Equal((SceneNames.GameOver, SaveKeys.Outcome.LevelComplete), (game.SceneName, game.Prefs.ReadString(SaveKeys.GameOver)));
    }

    [Fact]
    public void A_jump_level_uses_its_normal_levels_entry_and_spawn_with_the_jump_course_objects_shown()
    {
        using var game = Start(mode: 3, vehicle: 6, level: 2, jumpLevel: 8);
        var m = game.Find<GameManagerScript>();
        // Jump level 8 takes its time from levels[7], and the stored level 2 plays no part.
        Assert.Equal((8, m.levels[7].levelTime), (m.levelpref, m.mytime));
        Assert.Equal(m.loaderspawnobj!.Child(7).Child(0).Position, m.target!.Position);
        Assert.Equal((true, false), (m.jumplevels!.IsLive, m.oldlevels!.IsLive));
        Assert.True(m.CurrentEndPoint!.Parent!.IsLive);
        Assert.Same(m.levels[7].EndPoint, m.CurrentEndPoint);

        // The chase camera opens behind the vehicle, facing its way, rather than swinging round to it.
        game.Frame();
        var camera = game.Scene.Find("OutSideCamera")!;
        float behind = Angles.DeltaDegrees(Angles.ToEulerDegrees(camera.Rotation).Y, Angles.ToEulerDegrees(m.target.Rotation).Y);
        // A difference near zero means that the camera faces the way the vehicle does after a
        // single frame, too soon for it to have swung round.
        Assert.InRange(behind, -5f, 5f);
        Assert.InRange(Vector3.Distance(camera.Position, m.target.Position), 8f, 11f);
    }

    [Fact]
    public void The_speed_effect_shows_above_60_km_h_and_goes_when_the_vehicle_slows()
    {
        using var game = Start(mode: 1, vehicle: 1, level: 3);
        var m = game.Find<GameManagerScript>();
        var effect = m.target!.Child(GameManagerScript.SpeedEffectChild);
        var controller = m.target.Get<VehicleController>()!;
        game.Seconds(4.1);
        Assert.False(effect.IsSwitchedOn);
        var input = game.Host.Vehicles.Input;
        // The cap of 900 frames makes a vehicle that cannot reach the speed fail the check below
        // instead of looping for ever. Stopping at 65, and later at 55, keeps the readings clear
        // of the 60 km/h switching point.
        for (int i = 0; i < 900 && controller.SpeedKmh <= 65f; i++)
        {
            input.Hold(1f, 0f, 0f, false);
            game.Frame();
        }
        // One more frame lets the effect catch up with the speed that ended the loop.
        game.Frame();
        Assert.True(controller.SpeedKmh > 60f && effect.IsSwitchedOn, $"{controller.SpeedKmh:F1} km/h, effect {effect.IsSwitchedOn}");
        for (int i = 0; i < 900 && controller.SpeedKmh >= 55f; i++)
        {
            input.Hold(0f, 1f, 0f, false);
            game.Frame();
        }
        game.Frame();
        // Lets go of the held input once the slowing-down part is over.
        input.Release();
        Assert.False(effect.IsSwitchedOn, $"{controller.SpeedKmh:F1} km/h");
    }
}
