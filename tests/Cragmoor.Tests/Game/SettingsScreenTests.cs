/*
 * Works the settings screen through simulated presses and key taps, then reads the result from
 * SettingsMenu, PlayerSettings and the saved preferences. AtMainMenuSettings leaves the screen
 * open over the main menu, and Tap gives one complete key press. The key binding tests must first
 * open the fourth tab, and then find a slot by its action and its place within that action.
 * CapturingSlot tells which slot is waiting for a key, with -1 for none.
 */
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Input;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The settings screen as a hand works it: clicks held over frames, keys tapped, Escape as Back.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// The extra frame after the hold separates one tap from the next, so two taps in a row count
    /// as two presses.
    /// </summary>
    private static void Tap(TestGame game, Key key)
    {
        game.HoldKeyFor(key, 2);
        game.Frame();
    }

    /// <summary>
    /// The caller disposes the game, which comes back with the settings screen already open.
    /// </summary>
    private static TestGame AtMainMenuSettings()
    {
        var game = new TestGame(SceneNames.MainMenu);
        game.Frames(2);
        game.Press("SettingsOpener.Open", 3);
        return game;
    }

    /// <summary>
    /// The main menu has an exit dialog of its own, so the same Escape must not get through to it.
    /// </summary>
    [Fact]
    public void Escape_closes_it_over_the_main_menu_without_asking_to_quit()
    {
        using var game = AtMainMenuSettings();
        var menu = SettingsMenu.For(game.Host.Context);
        Assert.True(menu.IsOpen);

        Tap(game, Key.Escape);

        Assert.False(menu.IsOpen);
        Assert.False(game.Find<MainMenu>().exitdialoge.IsSwitchedOn);
    }

    /// <summary>
    /// Escape must close one layer only: the pause panel stays on and a clock scale of 0 shows that
    /// time is still stopped.
    /// </summary>
    [Fact]
    public void From_the_pause_panel_escape_closes_it_and_the_level_stays_paused()
    {
        using var game = new TestGame();
        game.LoadLevelOne();
        game.Seconds(4.5);
        game.Press("GameManagerScript.pauseFunction", 3);
        game.Press("SettingsOpener.Open", 3);
        var menu = SettingsMenu.For(game.Host.Context);
        Assert.True(menu.IsOpen);

        Tap(game, Key.Escape);

        Assert.False(menu.IsOpen);
        Assert.True(game.Find<GameManagerScript>().pauseMenu!.IsSwitchedOn);
        Assert.Equal(0f, game.Host.Clock.Scale);
    }

    [Fact]
    public void A_slider_moved_with_the_keys_is_stored_and_kept_across_a_restart()
    {
        var game = AtMainMenuSettings();
        var menu = SettingsMenu.For(game.Host.Context);
        game.Host.Ui.GiveFocus(menu.masterVolume);
        // Each tap takes off 5, so two bring the default of 100 down to 90.
        Tap(game, Key.Left);
        Tap(game, Key.Left);
        Assert.Equal(90, PlayerSettings.For(game.Host.Context).MasterVolume);
        Assert.Equal("90%", menu.masterValue.Text);
        // The preferences are flushed before the restart, so the second game has the stored value
        // to read.
        game.Prefs.Flush();

        using var again = game.Restart(SceneNames.MainMenu);
        Assert.Equal(90, PlayerSettings.For(again.Host.Context).MasterVolume);
    }

    [Fact]
    public void A_taken_key_is_offered_as_a_swap_and_escape_while_waiting_only_cancels()
    {
        using var game = AtMainMenuSettings();
        var menu = SettingsMenu.For(game.Host.Context);
        game.PressAt(menu.tabs[3].ScreenRect.Center, 3);
        game.Frame();
        // Slots lie action by action, SlotsPerAction to each, so this product is the index of
        // Throttle's first key and adding 1 would give its second.
        int throttleKey = (int)InputAction.Throttle * SettingsMenu.SlotsPerAction;

        game.PressAt(menu.slots[throttleKey]!.ScreenRect.Center, 3);
        Assert.Equal(throttleKey, menu.CapturingSlot);
        // While a slot waits, Escape ends only the waiting; the screen closes on Escape when none
        // does.
        Tap(game, Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.Equal(-1, menu.CapturingSlot);

        game.PressAt(menu.slots[throttleKey]!.ScreenRect.Center, 3);
        Tap(game, Key.S);
        Assert.True(menu.swapPrompt.IsSwitchedOn);
        Assert.Equal("S is taken by Brake and reverse. Swap them?", menu.swapLine.Text);
        // The swap trades the two keys in place. Throttle goes from Up W to S W, and Brake, which
        // held S second, gets Up in that same position.
        game.Press("SettingsMenu.ConfirmSwap", 3);

        var bindings = PlayerSettings.For(game.Host.Context).Bindings;
        Assert.Equal("S W | RightTrigger", BindingText.Format(bindings[InputAction.Throttle]));
        Assert.Equal("Down Up | LeftTrigger", BindingText.Format(bindings[InputAction.Brake]));
        Assert.Equal("S", menu.slots[throttleKey]!.Caption);
        Assert.Equal("S W | RightTrigger", game.Prefs.ReadString(PlayerSettings.BindingPrefix + "Throttle"));

        // The bindings object fetched before the restore is read again afterwards, so the defaults
        // have to be put back into that same object.
        game.Press("SettingsMenu.RestoreDefaults", 3);
        Assert.Equal(InputBindings.Default(InputAction.Throttle), bindings[InputAction.Throttle]);
        Assert.Equal("Up", menu.slots[throttleKey]!.Caption);
    }

    [Fact]
    public void While_a_key_is_awaited_tab_and_enter_do_not_move_or_press()
    {
        using var game = AtMainMenuSettings();
        var menu = SettingsMenu.For(game.Host.Context);
        game.PressAt(menu.tabs[3].ScreenRect.Center, 3);
        int slot = (int)InputAction.Handbrake * SettingsMenu.SlotsPerAction + 1;
        game.Host.Ui.GiveFocus(menu.slots[slot]!);
        // Enter on the focused slot starts the waiting, just as a click does.
        Tap(game, Key.Enter);
        Assert.Equal(slot, menu.CapturingSlot);

        // Tab would normally be a navigation key, but here it becomes the Handbrake's second key
        // and the focus must stay on the slot.
        Tap(game, Key.Tab);

        Assert.Equal(-1, menu.CapturingSlot);
        Assert.Equal("Space Tab | South West", BindingText.Format(PlayerSettings.For(game.Host.Context).Bindings[InputAction.Handbrake]));
        Assert.Same(menu.slots[slot], game.Host.Ui.Focused);
    }
}
