/*
 * Plays through the main menu: the rate dialog's schedule, the exit dialog and the back key, the
 * handover to the showroom, free drive and the driver's name. Each test starts a game on the menu,
 * runs a frame, then presses buttons or holds keys and reads the menu's panels and the stored
 * preferences. Preferences that must influence the opening are written in beforeStart, before the
 * menu first runs.
 */
using Cragmoor.Common;
using Cragmoor.Menus;
using Cragmoor.Platform.Device;
using Cragmoor.Platform.Input;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class MainMenuTests
{
    /// <summary>Opens the main menu again by going to the showroom and back, which counts as an opening.</summary>
    private static void ReturnFromShowroom(TestGame game)
    {
        game.Press("MainMenu.Play");
        // The showroom takes over only after PlayWait, so its back button is pressed a tenth of a
        // second later than that.
        game.Seconds(MainMenu.PlayWait + 0.1);
        game.Press("VehicleSelection.BackButtonFun");
    }

    /// <summary>
    /// Loads the scene afresh, so a MainMenu found earlier belongs to the old scene and callers
    /// must look it up again.
    /// </summary>
    private static void Reopen(TestGame game)
    {
        game.Host.Scenes.Load(SceneNames.MainMenu);
        game.Frames(2);
    }

    [Fact]
    public void The_rate_dialog_comes_every_third_opening_until_the_player_rates()
    {
        using var game = new TestGame(SceneNames.MainMenu);
        game.Frame();
        var menu = game.Find<MainMenu>();
        Assert.False(menu.RateUsDialog.IsSwitchedOn);
        ReturnFromShowroom(game);
        Assert.False(menu.RateUsDialog.IsSwitchedOn);
        Assert.True(menu.MainMenupanel.IsLive);
        Reopen(game);
        menu = game.Find<MainMenu>();
        Assert.True(menu.RateUsDialog.IsSwitchedOn);
        // The stored counter grows by one with each opening: the third leaves it at 4, and the
        // dialog shows. The next showing comes at 7, three openings on.
        Assert.Equal(4, game.Prefs.ReadInt(SaveKeys.ShowRateDialog));

        // Compares all stored preferences, not just the counter, to show that Later writes
        // nothing.
        var before = game.Prefs.Snapshot().ToList();
        game.Press("MainMenu.laterDialogButton");
        Assert.False(menu.RateUsDialog.IsSwitchedOn);
        Assert.Equal(before, game.Prefs.Snapshot().ToList());

        // Later stored nothing: three openings on it is back.
        ReturnFromShowroom(game);
        Reopen(game);
        Assert.False(game.Find<MainMenu>().RateUsDialog.IsSwitchedOn);
        Reopen(game);
        menu = game.Find<MainMenu>();
        Assert.True(menu.RateUsDialog.IsSwitchedOn);

        game.Press("MainMenu.RateUsButton");
        Assert.Equal(1, game.Prefs.ReadInt(SaveKeys.AlreadyRated));
        Assert.False(menu.RateUsDialog.IsSwitchedOn);
        Assert.Equal(GameSettings.For(game.Host.Context).StorePageUrl, Assert.Single(((RecordingUrlOpener)game.Host.Services.UrlOpener!).Opened).OriginalString);
        // These openings take the counter through 8, 9 and 10. At 10 the dialog would be due
        // again, so only the stored rating keeps it away.
        for (int i = 0; i < 3; i++)
        {
            Reopen(game);
            Assert.False(game.Find<MainMenu>().RateUsDialog.IsSwitchedOn);
        }
        Assert.Equal(10, game.Prefs.ReadInt(SaveKeys.ShowRateDialog));
    }

    [Fact]
    public void Holding_back_shows_the_exit_dialog_every_frame_and_only_stay_closes_it()
    {
        using var game = new TestGame(SceneNames.MainMenu);
        game.Frame();
        var menu = game.Find<MainMenu>();
        // The key stays down until it is released below, so every frame sees it held. Each time
        // Stay closes the dialog, the next frame opens it again.
        game.Host.Input.HoldKey(Key.Escape, true);
        for (int i = 0; i < 3; i++)
        {
            game.Frame();
            Assert.True(menu.exitdialoge.IsSwitchedOn);
            menu.ExitDialogNoButton();
            Assert.False(menu.exitdialoge.IsSwitchedOn);
        }
        // Released, it stays as Stay left it.
        game.Host.Input.HoldKey(Key.Escape, false);
        game.Frames(3);
        Assert.False(menu.exitdialoge.IsSwitchedOn);
        Assert.False(game.Host.Device.QuitRequested);

        // Our Quit button opens the same dialog, whose Quit ends the game.
        game.Press("MainMenu.OpenExitDialog");
        Assert.True(menu.exitdialoge.IsSwitchedOn);
        game.Press("MainMenu.ExitDialogYesButton");
        Assert.True(game.Host.Device.QuitRequested);
    }

    [Fact]
    public void Back_on_the_rate_dialog_answers_later_and_a_further_press_asks_about_quitting()
    {
        // A stored 3 becomes 4 on this first opening, which is when the rate dialog is due.
        using var game = new TestGame(SceneNames.MainMenu, beforeStart: h => h.Prefs.WriteInt(SaveKeys.ShowRateDialog, 3));
        game.Frame();
        var menu = game.Find<MainMenu>();
        Assert.True(menu.RateUsDialog.IsLive);
        // One hold of 20 frames must count as a single answer. If the menu kept reading the held
        // key after the rate dialog closed, the exit dialog would open within the same hold.
        game.HoldKeyFor(Key.Escape, 20);
        game.Frame();
        Assert.Equal((false, false), (menu.RateUsDialog.IsSwitchedOn, menu.exitdialoge.IsSwitchedOn));
        Assert.Equal(0, game.Prefs.ReadInt(SaveKeys.AlreadyRated));
        game.HoldKeyFor(Key.Escape, 1);
        Assert.True(menu.exitdialoge.IsSwitchedOn);
    }

    [Fact]
    public void Back_held_opens_the_exit_dialog_and_a_new_press_closes_it_without_quitting()
    {
        using var game = new TestGame(SceneNames.MainMenu);
        game.Frame();
        var menu = game.Find<MainMenu>();
        // The dialog must stay open through the ten-frame hold that opened it; a close on any held
        // frame would make it flicker. Only the separate press that follows closes it.
        game.HoldKeyFor(Key.Escape, 10);
        game.Frames(2);
        Assert.True(menu.exitdialoge.IsSwitchedOn);
        game.HoldKeyFor(Key.Escape, 3);
        game.Frames(2);
        Assert.Equal((false, false), (menu.exitdialoge.IsSwitchedOn, game.Host.Device.QuitRequested));
        Assert.True(menu.MainMenupanel.IsLive);
    }

    [Fact]
    public void A_back_hold_that_left_the_showroom_does_not_open_the_exit_dialog_on_arrival()
    {
        using var game = new TestGame(SceneNames.MainMenu);
        game.Frame();
        var menu = game.Find<MainMenu>();
        game.Press("MainMenu.Play");
        game.Seconds(MainMenu.PlayWait + 0.1);
        Assert.True(menu.VehicleSelction.IsLive);
        // The hold starts in the showroom and is still down when the menu appears. The menu has to
        // ignore it until the key is released, or one press would both go back and ask about
        // quitting.
        game.HoldKeyFor(Key.Escape, 20);
        game.Frame();
        Assert.True(menu.MainMenupanel.IsLive);
        Assert.False(menu.VehicleSelction.IsLive);
        Assert.False(menu.exitdialoge.IsSwitchedOn);
        // A new press here does.
        game.HoldKeyFor(Key.Escape, 1);
        Assert.True(menu.exitdialoge.IsSwitchedOn);
    }

    [Fact]
    public void Play_hands_over_to_the_showroom_five_and_a_half_seconds_after_the_press()
    {
        using var game = new TestGame(SceneNames.MainMenu);
        game.Frame();
        var menu = game.Find<MainMenu>();
        game.Press("MainMenu.Play");
        Assert.True(menu.Loading.IsSwitchedOn);
        // Stops two frames short of the wait and then runs those two, which pins the handover to a
        // two-frame window.
        game.Frames(game.FramesIn(MainMenu.PlayWait) - 2);
        Assert.True(menu.MainMenupanel.IsLive);
        Assert.False(menu.vehicleselectionscript.IsSwitchedOn);
        game.Frames(2);
        Assert.Equal((true, false, false, true, false), (menu.vehicleselectionscript.IsSwitchedOn, menu.MainMenupanel.IsSwitchedOn,
            menu.mcam.IsSwitchedOn, menu.vcam.IsLive, menu.Loading.IsSwitchedOn));
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>
    /// With no vehicle chosen, stored as 0, free drive falls back to vehicle 1; a stored choice
    /// such as 4 is kept. The mode starts as 1 to show that it is overwritten with 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 4)]
    public void Free_drive_is_one_press_away_and_leaves_no_level_mode_behind(int storedVehicle, int drivenVehicle)
    {
        using var game = new TestGame(SceneNames.MainMenu, beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.Vehicle, storedVehicle);
            h.Prefs.WriteInt(SaveKeys.ModeSelect, 1);
        });
        game.Frame();
        game.Press("MainMenu.FreeDrive");
        Assert.Equal((2, drivenVehicle), (game.Prefs.ReadInt(SaveKeys.ModeSelect), game.Prefs.ReadInt(SaveKeys.Vehicle)));
        Assert.True(game.Find<MainMenu>().Loading.IsSwitchedOn);
        // Right after the press the load is only under way, so the name is read from the pending
        // load; a second later it is the active scene.
        Assert.Equal(SceneNames.FreeMode, game.Host.Scenes.Loading?.SceneName);
        game.Seconds(1);
        Assert.Equal(SceneNames.FreeMode, game.SceneName);
    }

    [Fact]
    public void A_returning_player_renames_the_driver_and_every_change_is_stored()
    {
        using var game = new TestGame(SceneNames.MainMenu, beforeStart: h => h.Prefs.WriteString(SaveKeys.ProfileName, "Ada"));
        game.Frame();
        var menu = game.Find<MainMenu>();
        Assert.Equal("Driver: Ada", menu.DriverLabel!.Text);
        game.Press("MainMenu.EditProfile");
        Assert.True(menu.ProfilePanel!.IsLive);
        Assert.Equal("Ada", menu.ProfileField!.Text);
        // The old name is selected, so the first typed letter replaces it. Without that, the first
        // stored value would still contain "Ada".
        Assert.True(menu.ProfileField.TextSelected);

        string longName = new('W', 80);
        var stored = new List<string>();
        game.Type(menu.ProfileField, longName, () => stored.Add(game.Prefs.ReadString(SaveKeys.ProfileName)));
        // Expects one stored value per letter, "W", "WW" and so on up to 80, so the name is
        // neither saved late nor cut short.
        Assert.Equal(Enumerable.Range(1, 80).Select(n => longName[..n]), stored);
        // Escape leaves the name entry, not the game.
        game.HoldKeyFor(Key.Escape, 1);
        game.Frame();
        Assert.False(menu.ProfilePanel.IsSwitchedOn);
        Assert.False(menu.exitdialoge.IsSwitchedOn);
        Assert.Equal("Driver: " + longName, menu.DriverLabel.Text);
        Assert.Equal(longName, game.Prefs.ReadString(SaveKeys.ProfileName));
    }
}
