using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class GameLoopTests
{
    /// <summary>
    /// Menu, showroom, level 1, its result, Next, level 2, and everything kept over a restart.
    /// </summary>
    /// <summary>
    /// The finish's own call, as the finish line makes it. The course bot, driving the level to its finish line,
    /// can take this place once the course objects are in; the rest of the loop does not change.
    /// </summary>
    private static void FinishLevel(TestGame game)
    {
        game.Find<GameManagerScript>().LevelComplete();
        game.Frames(2);
    }

    [Fact]
    public void From_a_fresh_install_round_the_loop_to_level_two_with_the_progress_kept()
    {
        var game = LevelSelectionTests.AtLevelSelection();
        try
        {
            int balance = game.Prefs.ReadInt(SaveKeys.TotalEarning);
            game.Press("Levelselection.levelSelect");
            game.Click(game.Host.Ui.FindControl("Levelselection.LoadLevel", "1")!);
            game.Seconds(Levelselection.LoadWait + 1);
            Assert.Equal(SceneNames.GamePlay, game.SceneName);
            var level = game.Find<GameManagerScript>();
            Assert.Equal((1, 1), (level.levelpref, game.Prefs.ReadInt(SaveKeys.Vehicle)));

            game.Seconds(5);
            FinishLevel(game);
            Assert.Equal(SceneNames.GameOver, game.SceneName);
            Assert.True(game.Find<FinalGameOver>().levelComplete.IsLive);
            game.Press("FinalGameOver.Next");
            game.Seconds(FinalGameOver.LeaveWait + 1);
            Assert.Equal(SceneNames.GamePlay, game.SceneName);
            Assert.Equal(2, game.Find<GameManagerScript>().levelpref);

            game = game.Restart(SceneNames.MainMenu);
            game.Frame();
            Assert.Equal((balance + 150, 2, 150, 2), (game.Prefs.ReadInt(SaveKeys.TotalEarning), game.Prefs.ReadInt(SaveKeys.UnlockedLevel),
                game.Prefs.ReadInt(SaveKeys.Score), game.Prefs.ReadInt(SaveKeys.Level)));
            Assert.Empty(game.ErrorLines());
        }
        finally
        {
            game.Dispose();
        }
    }
}
