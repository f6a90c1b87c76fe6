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

        var menu = game.Find<PlaceholderMainMenu>();
        game.HoldKeyFor(Key.Escape, 3);
        Assert.True(menu.QuitDialog!.ActiveSelf);
        game.Press("PlaceholderMainMenu.CloseQuitDialog");
        Assert.False(menu.QuitDialog.ActiveSelf);
        Assert.False(game.Host.Device.QuitRequested);

        game.HoldKeyFor(Key.Escape, 1);
        game.Frame();
        game.Press("PlaceholderMainMenu.Quit");
        Assert.True(game.Host.Device.QuitRequested);
    }
}
