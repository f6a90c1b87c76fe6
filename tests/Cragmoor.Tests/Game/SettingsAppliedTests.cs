/*
 * Changes player settings in a running game and checks what reaches the sound device, the display
 * and the key bindings. The sound tests read volumes from a RecordingAudioOutput put in place of
 * the host's audio, and Driving brings the engine to full volume so that the recorded value equals
 * the applied gain. Changes are given a frame before they are read. The last test stores settings,
 * restarts and expects them in force without a change being made again.
 */
using Cragmoor.Common;
using Cragmoor.Menus;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Rendering;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The player's settings take effect in the running game, at once and again at the next start.</summary>
public class SettingsAppliedTests
{
    /// <summary>
    /// The name under which the device's record is asked for the engine's current volume.
    /// </summary>
    private const string Engine = "vehicle-engine";

    /// <summary>Level one past its countdown, with the throttle held down, on a device that hears every volume.</summary>
    private static (TestGame Game, RecordingAudioOutput Device) Driving()
    {
        // The throttle is held only after the 4.5 seconds that cover the countdown, then gets 30
        // frames to take effect. It stays held on return, and the caller has to dispose the game.
        var device = new RecordingAudioOutput();
        var game = new TestGame(services: HostServices.Test() with { Audio = device });
        game.LoadLevelOne();
        game.Seconds(4.5);
        game.Host.Input.HoldKey(Key.Up, true);
        game.Frames(30);
        return (game, device);
    }

    /// <summary>
    /// The expected gain is master times the sound's own slider, as fractions. In the last row the
    /// click gets 0.5 × 0.6 = 0.3 and the engine 0.5 × 0 = 0. The rows with one slider lowered show
    /// that effects and engine do not touch each other.
    /// </summary>
    public static TheoryData<int, int, int, float, float> Volumes => new()
    {
        // master, effects, engine, then the gain heard on the engine's voice and on a click
        { 100, 100, 100, 1f, 1f },
        { 50, 100, 100, 0.5f, 0.5f },
        { 100, 100, 40, 0.4f, 1f },
        { 100, 30, 100, 1f, 0.3f },
        { 50, 60, 0, 0f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void The_sound_device_hears_the_volumes_while_driving(int master, int effects, int engine, float engineGain, float clickGain)
    {
        var (game, device) = Driving();
        using var _ = game;
        // Full throttle: the engine's voice asks for its whole volume, so the device hears the gain alone.
        Assert.Equal(1f, device.VolumeOf(Engine)!.Value, 2);
        var settings = PlayerSettings.For(game.Host.Context);

        settings.SetMasterVolume(master);
        settings.SetEffectsVolume(effects);
        settings.SetEngineVolume(engine);
        // The engine is already sounding, so this frame lets its running voice take the new gain.
        // It is read before the pause button is pressed below.
        game.Frame();
        Assert.Equal(engineGain, device.VolumeOf(Engine)!.Value, 2);

        // Drops the sounds started so far, so that the one click found below comes from this
        // button press.
        device.Started.Clear();
        game.Press("GameManagerScript.pauseFunction", 3);
        var click = Assert.Single(device.Started, s => s.Clip == "click");
        Assert.Equal(clickGain, click.Volume, 2);
    }

    /// <summary>
    /// Moves the slider by key and listens in free mode, where the engine idles. Volumes are
    /// compared as a share of the idle volume, so the test does not depend on how loud idling is.
    /// </summary>
    [Fact]
    public void The_engine_falls_quieter_as_the_engine_slider_is_moved_on_the_pause_panels_settings()
    {
        var device = new RecordingAudioOutput();
        using var game = new TestGame(SceneNames.FreeMode, services: HostServices.Test() with { Audio = device });
        game.Frames(30);
        game.Press("FreeModeGameManager.PauseButton", 3);
        game.Press("SettingsOpener.Open", 3);
        var menu = SettingsMenu.For(game.Host.Context);
        // The slider needs the focus, or the Left key would not act on it.
        game.Host.Ui.GiveFocus(menu.engineVolume);
        float idle = device.VolumeOf(Engine)!.Value;
        // Guards the divisor: with an almost silent engine the ratios below would mean little.
        Assert.True(idle > 0.1f, $"the engine idles at {idle}");
        var heard = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Two frames of holding make one step of 5, so four rounds go from 100 to 80.
            game.HoldKeyFor(Key.Left, 2);
            game.Frame();
            heard.Add(MathF.Round(device.VolumeOf(Engine)!.Value / idle, 2));
        }

        Assert.Equal(new[] { 0.95f, 0.9f, 0.85f, 0.8f }, heard);
        Assert.Equal(80, PlayerSettings.For(game.Host.Context).EngineVolume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_background_the_sound_is_muted_only_if_the_player_asked(bool muteUnfocused)
    {
        var (game, device) = Driving();
        using var _ = game;
        PlayerSettings.For(game.Host.Context).SetMuteUnfocused(muteUnfocused);
        game.Frame();

        game.Host.SetFocus(false);
        game.Frame();
        Assert.Equal(muteUnfocused ? 0f : 1f, device.VolumeOf(Engine)!.Value, 2);

        game.Host.SetFocus(true);
        // The check below expects full volume, so the throttle is held again after the focus has
        // returned.
        game.Host.Input.HoldKey(Key.Up, true);
        game.Frames(10);
        Assert.Equal(1f, device.VolumeOf(Engine)!.Value, 2);
    }

    /// <summary>
    /// Follows the full screen setting both ways: from the settings to the display, and from the
    /// window back to the settings, the stored value and the menu's toggle.
    /// </summary>
    [Fact]
    public void The_window_follows_the_display_settings_and_its_own_full_screen_key_is_stored()
    {
        using var game = new TestGame(SceneNames.MainMenu);
        game.Frame();
        var display = game.Host.Display;
        var settings = PlayerSettings.For(game.Host.Context);
        Assert.Equal((false, 1f, DisplaySettings.VerticalSync, true), (display.FullScreen, display.RenderScale, display.FrameLimit, display.Shadows));

        // The scale is set in percent and reaches the display as a fraction, so 60 becomes 0.6.
        settings.SetRenderScale(60);
        settings.SetFrameLimit(144);
        settings.SetShadows(false);
        settings.SetFullScreen(true);
        game.Frame();
        Assert.Equal((true, 0.6f, 144, false), (display.FullScreen, display.RenderScale, display.FrameLimit, display.Shadows));

        // The window's own key took it out of full screen: the setting (and the screen's toggle) say so too.
        display.ReportFullScreen(false);
        game.Frame();
        Assert.False(settings.FullScreen);
        // The stored value is checked as well as the live one, since it is what a later start
        // reads.
        Assert.Equal(0, game.Prefs.ReadInt(PlayerSettings.FullScreenKey));
        Assert.False(display.FullScreen);
        game.Press("SettingsOpener.Open", 3);
        Assert.False(SettingsMenu.For(game.Host.Context).fullScreen.IsOn);
    }

    /// <summary>
    /// No frame is stepped between the restart and the checks, so settings applied only on a later
    /// change would fail here. A master volume of 40 is expected as 0.4 and a render scale of 50 as
    /// 0.5.
    /// </summary>
    [Fact]
    public void Settings_kept_across_a_restart_are_in_force_from_the_first_frame()
    {
        var game = new TestGame(SceneNames.MainMenu);
        var settings = PlayerSettings.For(game.Host.Context);
        settings.SetMasterVolume(40);
        settings.SetRenderScale(50);
        settings.SetFullScreen(true);
        settings.SetMuteUnfocused(false);
        // The outcome is asserted so that a refused binding fails here and not as a wrong key
        // after the restart.
        Assert.Equal(BindingOutcome.Bound, settings.Bindings.TryBind(InputAction.Throttle, BindingSlot.FirstKey, Key.I, out _, out _));
        // Bindings have a save call of their own, and the flush after it comes before the restart
        // that has to read everything back.
        settings.SaveBindings();
        game.Prefs.Flush();

        using var again = game.Restart(SceneNames.MainMenu);
        var host = again.Host;
        Assert.Equal((0.4f, 0.5f, true), (host.Audio.Volume, host.Display.RenderScale, host.Display.FullScreen));
        Assert.Equal(Key.I, host.Bindings[InputAction.Throttle].FirstKey);
        // Losing the focus is what would mute the sound, so this shows that the stored choice not
        // to mute was read back.
        host.SetFocus(false);
        Assert.False(host.Audio.Muted);
    }
}
