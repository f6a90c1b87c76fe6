using Cragmoor.Common;
using Cragmoor.Menus;
using Cragmoor.Platform.Ui;
using Cragmoor.Records;
using Cragmoor.Tests.Game;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Records;

/// <summary>The level tiles' best finishes, read off the tiles' labels as the player sees them.</summary>
[TakesSeconds]
public sealed class LevelTileRecordTests
{
    private static (string? Best, string? By) Tile(TestGame game, string name)
    {
        var levels = game.Find<Levelselection>();
        int n = int.Parse(name["Level".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // Jump levels 6 to 10 have tiles of the same names as the normal ones: the page shown says which.
        var tile = (levels.jumplevelSelectionPanel.IsLive ? levels.jumplevelButton[n - Levelselection.FirstJumpLevel] : levels.levelButton[n - 1]).Owner;
        var best = tile.FindChild("Best")!;
        var by = tile.FindChild("BestBy")!;
        return (best.IsLive ? best.Get<UiLabel>()!.Text : null, by.IsLive ? by.Get<UiLabel>()!.Text : null);
    }

    [Fact]
    public void A_finished_level_shows_its_best_on_its_tile_and_the_others_nothing()
    {
        using var game = new TestGame(SceneNames.GamePlay, beforeStart: h => SplitReadoutTests.LevelOne(h, vehicle: 1));
        RecordDriveTests.DriveToTheEnd(game);
        var outcome = GameRun.For(game.Host.Context).Get<RecordOutcome>()!;
        // Back through the main menu and the showroom, as the player goes.
        game.Seconds(1);
        game.Press("FinalGameOver.mainMenu", holdFrames: 3);
        game.Seconds(FinalGameOver.LeaveWait + 1);
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
        game.Press("MainMenu.Play", holdFrames: 3);
        game.Seconds(MainMenu.PlayWait + 0.1);
        game.Press("VehicleSelection.NextBtnFun", holdFrames: 3);
        game.Seconds(VehicleSelection.NextWait + 0.1);
        game.Press("Levelselection.levelSelect", holdFrames: 3);
        game.Frame();

        Assert.Equal(("Best " + RaceTime.Text(outcome.Run.SecondsTaken), (string?)null), Tile(game, "Level1"));
        Assert.Equal(((string?)null, (string?)null), Tile(game, "Level2"));
        Assert.Equal(((string?)null, (string?)null), Tile(game, "Level6"));
    }

    [Fact]
    public void The_tiles_follow_the_records_and_the_chosen_vehicle_while_the_page_is_up()
    {
        using var game = LevelSelectionTests.AtLevelSelection(h => h.Prefs.WriteInt(SaveKeys.Vehicle, 1));
        game.Press("Levelselection.levelSelect");
        game.Frame();
        Assert.Equal(((string?)null, (string?)null), Tile(game, "Level2"));

        // Runs taken in while the page is up, as a records file read late would bring them.
        var book = RecordBook.For(game.Host.Context);
        book.Submit(CourseKey.Normal(2), 3, new RunResult(40f, 72.44f, 20), [30f]);
        book.Submit(CourseKey.Normal(3), 1, new RunResult(30f, 102.44f, 20), [30f, 60f]);
        book.Submit(CourseKey.Normal(3), 5, new RunResult(35f, 98f, 20), [30f, 60f]);
        book.Submit(CourseKey.Jump(6), 2, new RunResult(35f, 61f, 20), [30f]);
        game.Frame();
        Assert.Equal(("Best 1:12.4", "in Gorse Hopper"), Tile(game, "Level2"));
        // The chosen vehicle's own best, though another's is better: it is the one this vehicle races.
        Assert.Equal(("Best 1:42.4", (string?)null), Tile(game, "Level3"));
        Assert.Equal(((string?)null, (string?)null), Tile(game, "Level1"));

        game.Prefs.WriteInt(SaveKeys.Vehicle, 3);
        game.Frame();
        Assert.Equal(("Best 1:12.4", (string?)null), Tile(game, "Level2"));
        Assert.Equal(("Best 1:38.0", "in Moor Dart"), Tile(game, "Level3"));

        game.Press("Levelselection.Backtomode");
        game.Press("Levelselection.jumplevel");
        game.Frame();
        Assert.Equal(("Best 1:01.0", "in Fell Hauler"), Tile(game, "Level6"));
        Assert.Equal(((string?)null, (string?)null), Tile(game, "Level7"));
    }
}
