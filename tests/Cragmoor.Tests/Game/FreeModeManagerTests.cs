/*
 * Exercises FreeModeGameManager on a headless GameHost whose catalog holds a hand-built free-drive
 * scene and two near-empty ones for the result screen and the menu. Start stores the vehicle
 * number, starts the host and runs one frame, so a test begins with the manager set up. The tests
 * then call the button handlers directly and read back the manager's fields, the clock scale, the
 * stored keys and the active scene. Scene changes are checked after stepping the host, because a
 * handler's call alone does not show the new scene.
 */
using System.Numerics;
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Mathematics;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Vehicle;

namespace Cragmoor.Tests.Game;

/// <summary>The free-drive manager on a bare scene of its own: plain objects stand in for the vehicles.</summary>
public class FreeModeManagerTests
{
    private sealed class Run : IDisposable
    {
        public GameHost Host = null!;
        /// <summary>
        /// Looked up at each access because a restart replaces the manager; a kept reference would
        /// still point at the old one.
        /// </summary>
        public FreeModeGameManager Manager => Host.Scenes.Find<FreeModeGameManager>()!;

        public void Frames(int n)
        {
            // Fixed steps of 1/60 s make 60 frames one second, which the restart test's 119 and
            // 120 rely on.
            for (int i = 0; i < n; i++) Host.RunFrame(1 / 60f);
        }

        public void Dispose() => Host.Dispose();
    }

    private static void BuildScene(Scene scene)
    {
        var cars = new SceneObject?[6];
        for (int i = 0; i < 6; i++)
        {
            cars[i] = scene.Create($"car{i + 1}");
            cars[i]!.Tag = "Player";
            // The cars begin switched off, so a live one after the start was put on by the
            // manager.
            cars[i]!.SetSwitchedOn(false);
        }
        var start = scene.Create("start");
        // A pose away from the origin, turned 45 degrees, so a car that was never placed cannot
        // pass for one that was.
        start.Position = new Vector3(10, 2, 20);
        start.Rotation = Angles.FromEulerDegrees(0, 45, 0);
        var chase = scene.Create("chase");
        chase.Tag = "MainCamera";
        chase.Add<SmoothFollowCamera>(c => c.vehicles = cars);
        var dash = scene.Create("dash");
        var green = scene.Create("green");
        var black = scene.Create("black");
        var pause = scene.Create("pause");
        pause.SetSwitchedOn(false);
        var loading = scene.Create("loading");
        loading.SetSwitchedOn(false);
        var manager = scene.Create("manager");
        manager.Add<Cragmoor.Platform.Audio.SoundEmitter>();
        // One array fills both vehicle lists and one object both camera fields, so whichever the
        // manager reads leads to the same scene objects.
        manager.Add<FreeModeGameManager>(m =>
        {
            m.BicycleList = cars;
            m.vehicles = cars;
            m.levelstart = start;
            m.OutSideCamera = chase;
            m.maincamea = chase;
            m.cameradash = dash;
            m.greencam = green;
            m.blackcam = black;
            m.pauseMenu = pause;
            m.Loading = loading;
            m.click = Cragmoor.Common.SoundLibrary.Click;
        });
    }

    private static Run Start(int vehicle)
    {
        var catalog = new SceneCatalog()
            .Add(SceneNames.FreeMode, BuildScene)
            .Add(SceneNames.GameOver, s => s.Create("over"))
            .Add(SceneNames.MainMenu, s => s.Create("menu"));
        var run = new Run { Host = Hosts.Test(catalog) };
        // Has to be stored before the host starts, since the manager picks its vehicle during
        // set-up.
        run.Host.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        run.Host.Start();
        run.Frames(1);
        return run;
    }

    [Fact]
    public void The_chosen_vehicle_starts_at_the_start_pose_in_camera_view_one()
    {
        using var run = Start(vehicle: 4);
        var m = run.Manager;
        Assert.Equal("car4", m.Loader!.Name);
        Assert.True(m.Loader.IsLive);
        Assert.Same(m.Loader, m.target);
        Assert.Equal(new Vector3(10, 2, 20), m.Loader.Position);
        Assert.Equal(45f, Angles.ToEulerDegrees(m.Loader.Rotation).Y, 3);
        Assert.False(run.Host.Scenes.Active.Find("car1")!.IsLive);
        // cameraPosition is already 2 while view one is showing, because it holds the view the
        // next press brings.
        Assert.Equal((8.18f, 4.62f, 2), (m.smoothFollowScript!.distance, m.smoothFollowScript.height, m.cameraPosition));
        Assert.Contains("click", run.Host.Audio.DrainPlayed());
    }

    [Fact]
    public void The_camera_button_cycles_views_two_three_and_one()
    {
        using var run = Start(vehicle: 1);
        var m = run.Manager;
        var follow = m.smoothFollowScript!;
        var views = new List<(float, float, bool chase, bool dash)>();
        for (int i = 0; i < 3; i++)
        {
            m.switchCameraFunction();
            // Read straight after the press with no frame between, so the handler itself must do
            // the switching. The third entry is back at the opening 8.18 and 4.62.
            views.Add((follow.distance, follow.height, m.maincamea!.IsSwitchedOn, m.cameradash!.IsSwitchedOn));
        }
        Assert.Equal(new[] { (5.2f, 5.82f, true, false), (5.2f, 5.82f, false, true), (8.18f, 4.62f, true, false) }, views);
        Assert.True(m.greencam!.IsSwitchedOn == false && m.blackcam!.IsSwitchedOn == false);
    }

    [Fact]
    public void Pause_and_skip_freeze_time_and_no_resumes()
    {
        using var run = Start(vehicle: 1);
        var m = run.Manager;
        m.PauseButton();
        Assert.Equal((0f, true, true), (run.Host.Clock.Scale, m.isPause, m.pauseMenu!.IsSwitchedOn));
        Assert.False(run.Host.Audio.Paused);
        // Time has to run again before the skip dialog opens, or the zero scale checked next could
        // be left over from the pause.
        m.resumeFunction();
        m.skipLevelButtonClick();
        Assert.Equal(0f, run.Host.Clock.Scale);
        m.skipLevelNoButton();
        Assert.Equal((1f, false, false), (run.Host.Clock.Scale, m.isPause, m.pauseMenu.IsSwitchedOn));
    }

    [Theory]
    [InlineData("skip", 0, "LevelSkipped")]
    [InlineData("complete", 150, "LevelComplete")]
    [InlineData("timeover", 0, "TimeUp")]
    public void Outcomes_store_clean_keys_and_load_the_result_screen_at_once(string how, int earning, string outcome)
    {
        using var run = Start(vehicle: 1);
        // What an earlier level left behind must not leak into this outcome.
        run.Host.Prefs.WriteInt(SaveKeys.Earning, 150);
        run.Host.Prefs.WriteInt(SaveKeys.Time, 42);
        var m = run.Manager;
        // Skipping takes two calls, one to open the dialog and one to confirm. The first freezes
        // time, so the scale of 1 expected below also shows that leaving restores it.
        if (how == "skip") { m.skipLevelButtonClick(); m.skipLevelyesButton(); }
        else if (how == "complete") m.LevelComplete();
        else m.TimeOver();
        run.Frames(1);
        Assert.Equal(SceneNames.GameOver, run.Host.Scenes.Active.Name);
        Assert.Equal((earning, 0, outcome, 1f),
            (run.Host.Prefs.ReadInt(SaveKeys.Earning), run.Host.Prefs.ReadInt(SaveKeys.Time), run.Host.Prefs.ReadString(SaveKeys.GameOver), run.Host.Clock.Scale));
    }

    [Fact]
    public void Restart_reloads_after_two_seconds_and_menu_leaves_at_once()
    {
        using var run = Start(vehicle: 3);
        var first = run.Manager;
        first.restart();
        Assert.True(first.Loading!.IsSwitchedOn);
        // 119 frames fall one short of two seconds, so the first manager must still be there; the
        // 120th replaces it.
        run.Frames(119);
        Assert.Same(first, run.Manager);
        run.Frames(1);
        Assert.NotSame(first, run.Manager);
        run.Frames(1);
        Assert.Equal("car3", run.Manager.Loader!.Name);
        run.Manager.Menu();
        run.Frames(1);
        Assert.Equal(SceneNames.MainMenu, run.Host.Scenes.Active.Name);
    }

    [Fact]
    public void Reset_lifts_the_vehicle_three_units_from_where_it_was_and_the_toggle_is_stored()
    {
        using var run = Start(vehicle: 1);
        var m = run.Manager;
        m.target!.Position = new Vector3(3, 1, 4);
        run.Frames(1);
        m.ResetCar1();
        // Y goes from 1 to 1 + 3 = 4. A lift measured from the start pose at Y 2 would give 5.
        Assert.Equal(new Vector3(3, 4, 4), m.target.Position);

        var toggle = run.Host.Scenes.Active.Create("toggle").Add<UiToggle>();
        m.settingtoggle = toggle;
        toggle.SetValueSilently(true);
        m.SettingTootgle();
        Assert.Equal(1, run.Host.Prefs.ReadInt(SaveKeys.Control));
    }
}
