/*
 * Plays free drive with controls moved to other keys or pad buttons, and checks both halves of a
 * rebinding: the new control acts and the one it replaced is dead. FreeDrive starts the game, a
 * binding is changed through the settings screen or directly through PlayerSettings, and the Tap
 * helpers then press the controls as a hand would. Results are read from the vehicle's speed, the
 * pause flag, the UI focus and the stored preferences. Bindings changed directly are followed by
 * SaveBindings before anything is pressed.
 */
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>Free drive with keys and pad controls the player moved: the new ones work, the old ones no longer do.</summary>
public class ReboundControlsTests
{
    /// <summary>
    /// The extra frame after the hold runs with the key up, so two taps of the same key in a row
    /// count as two presses.
    /// </summary>
    private static void Tap(TestGame game, Key key)
    {
        game.HoldKeyFor(key, 2);
        game.Frame();
    }

    private static void Tap(TestGame game, GamepadButton button)
    {
        game.Host.Input.SetDeviceButton(button, true);
        game.Frames(2);
        game.Host.Input.SetDeviceButton(button, false);
        game.Frame();
    }

    /// <summary>
    /// The pad is connected before the thirty frames run, so tests of keys and of pad buttons alike
    /// start from a drive already under way.
    /// </summary>
    private static TestGame FreeDrive()
    {
        var game = new TestGame(SceneNames.FreeMode);
        game.Host.Input.SetGamepad(true);
        game.Frames(30);
        return game;
    }

    private static float Speed(TestGame game) => MathF.Abs(game.Host.Vehicles.Active!.SpeedKmh);

    /// <summary>
    /// Asserting Bound here stops a test from going on with a refused binding, when its later
    /// checks would say nothing about the new key.
    /// </summary>
    private static void Rebind(TestGame game, InputAction action, BindingSlot slot, Key key)
    {
        var settings = PlayerSettings.For(game.Host.Context);
        Assert.Equal(BindingOutcome.Bound, settings.Bindings.TryBind(action, slot, key, out _, out _));
        settings.SaveBindings();
    }

    [Fact]
    public void A_throttle_key_rebound_on_the_settings_screen_drives_and_the_old_one_no_longer_does()
    {
        using var game = FreeDrive();
        var manager = game.Find<FreeModeGameManager>();
        game.Press("FreeModeGameManager.PauseButton", 3);
        game.Press("SettingsOpener.Open", 3);
        var menu = SettingsMenu.For(game.Host.Context);
        game.PressAt(menu.tabs[3].ScreenRect.Center, 3);
        // The slots lie in one flat list, SlotsPerAction for each action, so this product is the
        // index of the throttle's first slot.
        game.PressAt(menu.slots[(int)InputAction.Throttle * SettingsMenu.SlotsPerAction]!.ScreenRect.Center, 3);
        Tap(game, Key.I);
        Assert.Equal("I W | RightTrigger", game.Prefs.ReadString(PlayerSettings.BindingPrefix + "Throttle"));
        // The first Escape closes the settings menu and the second resumes the drive, without
        // which neither speed check below would mean anything.
        Tap(game, Key.Escape);
        Assert.False(menu.IsOpen);
        Tap(game, Key.Escape);
        Assert.False(manager.isPause);

        game.HoldKeyFor(Key.Up, 90);
        Assert.True(Speed(game) < 1f, $"Up still drives: {Speed(game)} km/h");
        game.HoldKeyFor(Key.I, 90);
        Assert.True(Speed(game) > 15f, $"I does not drive: {Speed(game)} km/h");
    }

    public static TheoryData<InputAction, Key, Key> MenuKeys => new()
    {
        { InputAction.MenuRight, Key.Right, Key.L },
        { InputAction.MenuUp, Key.Up, Key.J },
        { InputAction.NextControl, Key.Tab, Key.Q },
        { InputAction.Confirm, Key.Enter, Key.K },
    };

    [Theory]
    [MemberData(nameof(MenuKeys))]
    public void The_pause_panel_answers_a_rebound_menu_key_and_not_the_old_one(InputAction action, Key old, Key rebound)
    {
        using var game = FreeDrive();
        var manager = game.Find<FreeModeGameManager>();
        Rebind(game, action, BindingSlot.FirstKey, rebound);
        game.Press("FreeModeGameManager.PauseButton", 3);
        var resume = manager.pauseMenu!.FindChild("Card")!.FindChild("ResumeButton")!.Get<UiButton>()!;
        // Focus starts on Resume so that each row has something to change: Confirm there ends the
        // pause, while the other actions move the focus. The pair from Where catches either.
        game.Host.Ui.GiveFocus(resume);
        (UiControl?, bool) Where() => (game.Host.Ui.Focused, manager.isPause);
        var before = Where();

        Tap(game, old);
        Assert.Equal(before, Where());
        Tap(game, rebound);
        Assert.NotEqual(before, Where());
    }

    public static TheoryData<BindingSlot, string, string> BackControls => new()
    {
        // slot of Back rebound, then what a hand presses: the new control pauses, the control it replaced does not
        { BindingSlot.SecondKey, "key Q", "" },
        { BindingSlot.FirstPad, "pad North", "pad East" },
        { BindingSlot.SecondPad, "pad LeftShoulder", "pad Back" },
    };

    [Theory]
    [MemberData(nameof(BackControls))]
    public void Backs_rebound_controls_pause_as_escape_does(BindingSlot slot, string rebound, string replaced)
    {
        using var game = FreeDrive();
        var manager = game.Find<FreeModeGameManager>();
        var settings = PlayerSettings.For(game.Host.Context);
        void Press(string control)
        {
            var parts = control.Split(' ');
            if (parts[0] == "key") Tap(game, Enum.Parse<Key>(parts[1]));
            else Tap(game, Enum.Parse<GamepadButton>(parts[1]));
        }
        var parts = rebound.Split(' ');
        // A pad name is parsed twice, as PadControl to bind it and as GamepadButton to press it,
        // so a pad row must use a name that both enums have.
        var outcome = parts[0] == "key"
            ? settings.Bindings.TryBind(InputAction.Back, slot, Enum.Parse<Key>(parts[1]), out _, out _)
            : settings.Bindings.TryBind(InputAction.Back, slot, Enum.Parse<PadControl>(parts[1]), out _, out _);
        Assert.Equal(BindingOutcome.Bound, outcome);
        settings.SaveBindings();

        // An empty entry means the slot took over from no control, so there is only the new one to
        // press.
        if (replaced.Length > 0)
        {
            Press(replaced);
            Assert.False(manager.isPause);
        }
        Press(rebound);
        Assert.True(manager.isPause);
        Press(rebound);
        Assert.False(manager.isPause);
    }

    [Fact]
    public void Over_the_driving_HUD_a_menu_key_that_now_drives_only_drives()
    {
        using var game = FreeDrive();
        Rebind(game, InputAction.Handbrake, BindingSlot.SecondKey, Key.Tab);
        // Tab is also the default key for NextControl, so an unchanged focus shows that the
        // handbrake alone answered it.
        var focused = game.Host.Ui.Focused;

        game.Host.Input.HoldKey(Key.Tab, true);
        game.Frames(2);
        Assert.True(game.Host.Vehicles.Input.Handbrake);
        game.Host.Input.HoldKey(Key.Tab, false);
        game.Frame();

        Assert.Same(focused, game.Host.Ui.Focused);
    }

    [Fact]
    public void The_on_screen_pedals_switched_off_on_the_pause_panels_settings_are_gone_when_the_drive_resumes()
    {
        using var game = FreeDrive();
        var pedals = game.Scene.Find("Hud")!.FindChild("DrivingControls")!.FindChild("Pedals")!;
        Assert.True(pedals.IsLive);
        game.Press("FreeModeGameManager.PauseButton", 3);
        game.Press("SettingsOpener.Open", 3);
        var menu = SettingsMenu.For(game.Host.Context);
        game.PressAt(menu.tabs[3].ScreenRect.Center, 3);
        game.PressAt(menu.pedals.ScreenRect.Center, 3);
        // The fallback of 1 would come back if nothing had been stored, so reading 0 proves that
        // the click was saved.
        Assert.Equal(0, game.Prefs.ReadInt(SaveKeys.Control, 1));

        Tap(game, Key.Escape);
        Tap(game, Key.Escape);

        Assert.False(game.Find<FreeModeGameManager>().isPause);
        Assert.False(pedals.IsLive);
        Assert.False(game.Find<FreeModeGameManager>().settingtoggle!.IsOn);
    }
}
