/*
 * Drives the placeholder main menu and result screen through a whole TestGame, pressing buttons by
 * handler name and reading back scene names, labels and stored preferences. Choices are written to
 * preferences, and the scene loaded next picks its vehicle or level from there. Free drive and
 * Play first show a loading panel and change scene later, so those tests check the state both
 * right after the press and one second on.
 */
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Input;
using Cragmoor.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class PlaceholderMenuTests
{
    [Fact]
    public void MenuLeadsToResultsAndBackAndQuitsFromItsDialog()
    {
        // The outcome is stored before the game starts, because the result screen takes its label
        // from this preference and no level is played here.
        using var game = new TestGame(SceneNames.MainMenu, beforeStart: h => h.Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.TimeUp));
        game.Frame();

        game.Press("PlaceholderMainMenu.ShowResults");
        Assert.Equal(SceneNames.GameOver, game.SceneName);
        Assert.Equal("Out of time", game.Find<PlaceholderGameOver>().OutcomeLabel!.Text);

        game.Press("PlaceholderGameOver.BackToMainMenu");
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        // The back key does the same.
        game.Press("PlaceholderMainMenu.ShowResults");
        game.HoldKeyFor(Key.Escape, 1);
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        game.Frame();

        var menu = game.Find<PlaceholderMainMenu>();
        game.HoldKeyFor(Key.Escape, 3);
        Assert.True(menu.QuitDialog!.IsSwitchedOn);
        game.Press("PlaceholderMainMenu.CloseQuitDialog");
        Assert.False(menu.QuitDialog.IsSwitchedOn);
        // Closing the dialog must leave the game running; the quit request may come from the Quit
        // button alone, which is pressed further down after Escape has opened the dialog again.
        Assert.False(game.Host.Device.QuitRequested);

        game.HoldKeyFor(Key.Escape, 1);
        game.Frame();
        game.Press("PlaceholderMainMenu.Quit");
        Assert.True(game.Host.Device.QuitRequested);
    }

    [Fact]
    public void TheChosenVehicleGoesOutToFreeDriveBehindALoadingPanel()
    {
        using var game = new TestGame(SceneNames.MainMenu);
        game.Frame();
        var menu = game.Find<PlaceholderMainMenu>();
        Assert.Equal("Tor Runner", menu.VehicleLabel!.Text);
        game.Press("PlaceholderMainMenu.PreviousVehicle");
        // Stepping back from the first vehicle wraps to number 6. Two steps forward then go 6, 1,
        // 2, so stored vehicle numbers start at 1, not 0.
        Assert.Equal((6, "Long Barrow"), (game.Prefs.ReadInt(SaveKeys.Vehicle), menu.VehicleLabel.Text));
        game.Press("PlaceholderMainMenu.NextVehicle");
        game.Press("PlaceholderMainMenu.NextVehicle");
        Assert.Equal(2, game.Prefs.ReadInt(SaveKeys.Vehicle));

        game.Press("PlaceholderMainMenu.FreeDrive");
        Assert.True(menu.LoadingPanel!.IsSwitchedOn);
        // The press has shown the panel, but the menu is still the active scene; the load follows
        // within the next second.
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        game.Seconds(1);
        Assert.Equal(SceneNames.FreeMode, game.SceneName);
        game.Frame();
        Assert.Equal("Fell Hauler", game.Host.Vehicles.Active!.Owner.Name);
    }

    /// <summary>
    /// The chooser is a ring of 15 entries: ten normal levels, then jump levels 6 to 10. Ten steps
    /// from Level 1 reach the first jump level, numbered 10 - 4 = 6, fourteen reach jump level 10,
    /// and the fifteenth wraps to Level 1. One step back from Level 1 lands on jump level 10.
    /// Normal levels store mode 1 and jump levels mode 3, each under its own level key.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Level 1", 1, SaveKeys.Level, 1)]
    [InlineData(9, 1, "Level 10", 1, SaveKeys.Level, 10)]
    [InlineData(10, 1, "Jump level 6", 3, SaveKeys.JumpLevel, 6)]
    [InlineData(14, 1, "Jump level 10", 3, SaveKeys.JumpLevel, 10)]
    [InlineData(1, -1, "Jump level 10", 3, SaveKeys.JumpLevel, 10)]
    [InlineData(15, 1, "Level 1", 1, SaveKeys.Level, 1)]
    public void The_level_chooser_steps_through_every_normal_and_jump_level_and_play_hands_it_to_the_level(
        int presses, int step, string label, int mode, string key, int level)
    {
        using var game = new TestGame(SceneNames.MainMenu);
        game.Frame();
        var menu = game.Find<PlaceholderMainMenu>();
        // Only the sign of step matters: it picks the button, while presses says how often it is
        // pressed.
        for (int i = 0; i < presses; i++)
            game.Press(step > 0 ? "PlaceholderMainMenu.NextLevel" : "PlaceholderMainMenu.PreviousLevel");
        Assert.Equal(label, menu.LevelLabel!.Text);
        game.Press("PlaceholderMainMenu.Play");
        Assert.Equal((mode, level, true), (game.Prefs.ReadInt(SaveKeys.ModeSelect), game.Prefs.ReadInt(key), menu.LoadingPanel!.IsSwitchedOn));
        // The scene is still being loaded at this point, so the check looks at the pending load
        // and not at the active scene.
        Assert.Equal(SceneNames.GamePlay, game.Host.Scenes.Loading?.SceneName);
    }

    [Fact]
    public void Play_loads_the_chosen_level_behind_the_loading_panel_and_the_chooser_reopens_on_it()
    {
        using var game = new TestGame(SceneNames.MainMenu, beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, 3);
            h.Prefs.WriteInt(SaveKeys.JumpLevel, 9);
        });
        game.Frame();
        Assert.Equal("Jump level 9", game.Find<PlaceholderMainMenu>().LevelLabel!.Text);
        game.Press("PlaceholderMainMenu.PreviousLevel");
        game.Press("PlaceholderMainMenu.Play");
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        game.Seconds(1);
        Assert.Equal(SceneNames.GamePlay, game.SceneName);
        // The chooser opened on the stored jump level 9 and went back one, so the level must start
        // with 8. This shows that the changed choice was handed over, not the one stored
        // beforehand.
        Assert.Equal(8, game.Find<GameManagerScript>().levelpref);
    }
}
