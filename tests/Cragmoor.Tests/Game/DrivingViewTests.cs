/*
 * Checks that the driving view's settings reach the cameras, the speed readouts and the speed
 * effect. Drive brings a level or free drive to a state where the vehicle can be driven, and
 * DrivingViewFromPause then walks the real pause and settings panels to one slider, which Tap
 * moves with the arrow keys. Other tests set PlayerSettings directly, either before the scene
 * starts or while it runs. Leaving the settings takes two Escapes, one for the settings and one
 * for the pause panel.
 */
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Rendering;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;
using Cragmoor.Vehicle;

namespace Cragmoor.Tests.Game;

/// <summary>The driving view's settings on the driving screens: field of view, the first camera view, speed units, reduced motion.</summary>
public class DrivingViewTests
{
    private const int DrivingViewPage = 2;

    /// <summary>
    /// The extra frame after the hold lets the release be seen, so several taps in a row count as
    /// separate presses.
    /// </summary>
    private static void Tap(TestGame game, Key key)
    {
        game.HoldKeyFor(key, 2);
        game.Frame();
    }

    /// <summary>A level past its countdown, or free drive, settled.</summary>
    private static TestGame Drive(string scene)
    {
        if (scene == SceneNames.FreeMode)
        {
            var free = new TestGame(SceneNames.FreeMode);
            free.Frames(30);
            return free;
        }
        var game = new TestGame();
        game.LoadLevelOne();
        game.Seconds(4.5);
        return game;
    }

    private static string PauseHandler(string scene) =>
        scene == SceneNames.FreeMode ? "FreeModeGameManager.PauseButton" : "GameManagerScript.pauseFunction";

    /// <summary>Pause, the pause panel's Settings, the Driving view page, with the focus on one of its sliders.</summary>
    private static SettingsMenu DrivingViewFromPause(TestGame game, string scene, Func<SettingsMenu, UiControl> focus)
    {
        // The order matters: the settings open from the pause panel, and the slider belongs to the
        // page that the tab click brings up. The slider is passed as a function because the menu
        // it is read from is only looked up here.
        game.Press(PauseHandler(scene), 3);
        game.Press("SettingsOpener.Open", 3);
        var menu = SettingsMenu.For(game.Host.Context);
        game.PressAt(menu.tabs[DrivingViewPage].ScreenRect.Center, 3);
        game.Host.Ui.GiveFocus(focus(menu));
        return menu;
    }

    private static CameraView Camera(TestGame game, string name) => game.Scene.Find(name)!.Get<CameraView>()!;

    [Theory]
    [InlineData(SceneNames.GamePlay)]
    [InlineData(SceneNames.FreeMode)]
    public void The_field_of_view_changed_on_the_pause_panel_is_on_the_chase_camera_at_once(string scene)
    {
        using var game = Drive(scene);
        Assert.Equal(62f, Camera(game, "OutSideCamera").FieldOfView);
        DrivingViewFromPause(game, scene, m => m.fieldOfView);

        // One press is worth two degrees, so three take the view from 62 to 68.
        for (int i = 0; i < 3; i++) Tap(game, Key.Right);

        Assert.Equal(68, PlayerSettings.For(game.Host.Context).FieldOfView);
        Assert.Equal(68f, Camera(game, "OutSideCamera").FieldOfView);
        if (scene != SceneNames.FreeMode) return;
        // The dashboard view keeps its ten degrees more, from the moment it comes on.
        Tap(game, Key.Escape);
        Tap(game, Key.Escape);
        var manager = game.Find<FreeModeGameManager>();
        // The first switch goes to the nearer chase view and the second to the dashboard, whose
        // camera then shows 68 + 10 = 78.
        manager.switchCameraFunction();
        manager.switchCameraFunction();
        game.Frame();
        Assert.True(game.Scene.Find("DashboardCamera")!.IsLive);
        Assert.Equal(78f, Camera(game, "DashboardCamera").FieldOfView);
    }

    /// <summary>
    /// The stored view counts from 0 and the Camera button's from 1: a stored 0 is the button's
    /// view 1, so 2 comes next, and a stored 2 is its view 3, which wraps round to 1.
    /// </summary>
    public static TheoryData<int, float, bool, int> Views => new()
    {
        // the stored first view, then the chase's distance, whether the dashboard view is on, and the Camera button's next view
        { 0, 8.18f, false, 2 },
        { 1, 5.2f, false, 3 },
        { 2, 5.2f, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Free_drive_starts_in_the_chosen_camera_view_with_one_click(int view, float distance, bool dashboard, int next)
    {
        using var game = new TestGame(SceneNames.FreeMode, beforeStart: h => PlayerSettings.For(h.Context).SetCameraView(view));
        // Throws away what was played during startup, so the check at the end counts only clicks
        // from these 30 frames. Stepping through the views to reach the chosen one would be heard
        // as more than one.
        game.Host.Audio.DrainPlayed();
        game.Frames(30);

        var manager = game.Find<FreeModeGameManager>();
        Assert.Equal((distance, dashboard, !dashboard, next),
            (game.Find<SmoothFollowCamera>().distance, game.Scene.Find("DashboardCamera")!.IsLive, manager.speedCard!.IsLive, manager.cameraPosition));
        Assert.Single(game.Host.Audio.DrainPlayed(), "click");
    }

    [Theory]
    [InlineData(SceneNames.GamePlay, "SpeedCard")]
    [InlineData(SceneNames.FreeMode, "SpeedCard")]
    [InlineData(SceneNames.FreeMode, "DashboardGauge")]
    public void The_HUD_shows_miles_an_hour_once_the_unit_is_changed_on_the_pause_panel(string scene, string card)
    {
        using var game = Drive(scene);
        var label = game.Scene.Find("Hud")!.FindChild(card)!.FindChild("Speed")!.Get<UiLabel>()!;
        game.Host.Input.HoldKey(Key.Up, true);
        game.Frames(120);
        game.Host.Input.HoldKey(Key.Up, false);
        // The gauge belongs to the dashboard view, two switches on from the starting one.
        if (card == "DashboardGauge")
        {
            game.Press("FreeModeGameManager.switchCameraFunction", 3);
            game.Press("FreeModeGameManager.switchCameraFunction", 3);
        }
        Assert.EndsWith(" km/h", label.Text);
        DrivingViewFromPause(game, scene, m => m.speedUnit);

        Tap(game, Key.Right);
        Assert.Equal(SpeedUnit.MilesPerHour, PlayerSettings.For(game.Host.Context).SpeedUnit);
        // Checked while the game is still paused, so the label has to change with the setting and
        // not wait for the next driving frame.
        Assert.EndsWith(" mph", label.Text);

        // Back to driving: the readout follows the speed in the new unit.
        Tap(game, Key.Escape);
        Tap(game, Key.Escape);
        game.HoldKeyFor(Key.Up, 60);
        float kmh = MathF.Abs(game.Host.Vehicles.Active!.SpeedKmh);
        // Without real speed, a readout stuck at zero would match the expected text.
        Assert.True(kmh > 20f, $"the vehicle is moving: {kmh} km/h");
        // A mile is 1.609344 km, so 60 km/h gives 37.28 and the label reads 37 mph.
        Assert.Equal($"{(int)MathF.Round(kmh / 1.609344f)} mph", label.Text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Reduced_camera_motion_shows_no_speed_effect(bool reduced, bool shown)
    {
        foreach (var scene in new[] { SceneNames.GamePlay, SceneNames.FreeMode })
        {
            using var game = Drive(scene);
            PlayerSettings.For(game.Host.Context).SetReducedMotion(reduced);
            var vehicle = game.Host.Vehicles.Active!;
            game.Host.Input.HoldKey(Key.Up, true);
            // Drives until 70 km/h, for at most fifteen seconds. That is clear of the 60 km/h at
            // which the effect comes on, and the frame after the loop lets the effect catch up
            // with the last speed.
            for (int i = 0; i < 900 && MathF.Abs(vehicle.SpeedKmh) < 70f; i++) game.Frame();
            game.Frame();

            Assert.True(MathF.Abs(vehicle.SpeedKmh) > 60f, $"{scene}: the vehicle reached {vehicle.SpeedKmh} km/h");
            Assert.Equal(shown, vehicle.Owner.Child(SpeedEffect.EffectChild).IsSwitchedOn);
        }
    }
}
