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
        Assert.Equal((6, "Long Barrow"), (game.Prefs.ReadInt(SaveKeys.Vehicle), menu.VehicleLabel.Text));
        game.Press("PlaceholderMainMenu.NextVehicle");
        game.Press("PlaceholderMainMenu.NextVehicle");
        Assert.Equal(2, game.Prefs.ReadInt(SaveKeys.Vehicle));

        game.Press("PlaceholderMainMenu.FreeDrive");
        Assert.True(menu.LoadingPanel!.IsSwitchedOn);
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        game.Seconds(1);
        Assert.Equal(SceneNames.FreeMode, game.SceneName);
        game.Frame();
        Assert.Equal("Fell Hauler", game.Host.Vehicles.Active!.Owner.Name);
    }
}
