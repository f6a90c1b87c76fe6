/*
 * Takes the game along a named route to the button that leaves a screen, then checks the loading
 * panel that appears. The switch holds the setup and presses of each route, and the checks after
 * it are shared, so a new route needs only a name and a case.
 */
using Cragmoor.Common;
using Cragmoor.Menus;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>Every way out of a screen shows the same loading panel: a card with its title and a turning spinner.</summary>
public class LoadingPanelTests
{
    /// <summary>
    /// Each name must match a case in the switch below. There is no default case, so an unknown
    /// name would press nothing and go straight to the panel checks.
    /// </summary>
    public static TheoryData<string> WaysOut => new() { "level restart", "level menu", "free drive restart", "result restart", "main menu play" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_shows_the_loading_card_with_its_spinner(string way)
    {
        using var game = new TestGame();
        game.Frames(2);
        switch (way)
        {
            case "level restart" or "level menu":
                game.LoadLevelOne();
                game.Seconds(5);
                game.Press("GameManagerScript.pauseFunction");
                game.Press(way == "level restart" ? "GameManagerScript.restart" : "GameManagerScript.Menu");
                break;
            case "free drive restart":
                game.Host.Scenes.Load(SceneNames.FreeMode);
                game.Seconds(2);
                game.Press("FreeModeGameManager.PauseButton");
                game.Press("FreeModeGameManager.restart");
                break;
            case "result restart":
                game.Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.Crash);
                game.Host.Scenes.Load(SceneNames.GameOver);
                game.Frames(2);
                game.Press("FinalGameOver.Restart");
                break;
            case "main menu play":
                game.Host.Scenes.Load(SceneNames.MainMenu);
                game.Frames(2);
                game.Press("MainMenu.Play");
                break;
        }
        // Lets the press take effect before the scene's root objects are searched; Single also
        // fails if there are two panels named "Loading".
        game.Frames(2);

        var panel = game.Scene.Roots.Single(r => r.Name == "Loading");
        Assert.True(panel.IsLive, $"{way}: no loading panel");
        var labels = new List<UiLabel>();
        panel.GetAllInChildren(labels);
        Assert.Equal(new[] { "Loading" }, labels.Where(l => l.Owner.IsLive).Select(l => l.Text));
        var spinner = panel.GetInChildren<Spinner>();
        Assert.True(spinner is { Owner.IsLive: true }, $"{way}: the loading panel has no spinner");
        var image = spinner!.Owner.Get<UiImage>()!;
        // The angle is compared across three frames, so a spinner that is visible but stands still
        // fails.
        float before = image.RotationDegrees;
        game.Frames(3);
        Assert.NotEqual(before, image.RotationDegrees);
        Assert.Empty(game.ErrorLines());
    }
}
