using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class GameLoopTests
{
    /// <summary>The course bot drives the level through its checkpoints to the finish line and on to the result.</summary>
    private static void FinishLevel(TestGame game)
    {
        // A first play opens on the how-to-play panel, and the countdown starts from its button.
        if (game.Find<GameManagerScript>().info is { IsLive: true }) game.Press("GameManagerScript.OnclickInfo");
        game.Seconds(4.5);
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new CourseBot(game.Host));
        for (int i = 0; i < 60 && game.SceneName == SceneNames.GamePlay; i++) session.Execute("""{"do":"autodrive","seconds":5}""");
    }

    /// <summary>Menu, showroom, level 1 driven to its finish, its result, Next, level 2, and everything kept over a restart.</summary>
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

            FinishLevel(game);
            Assert.Equal(SceneNames.GameOver, game.SceneName);
            Assert.Equal(SaveKeys.Outcome.LevelComplete, game.Prefs.ReadString(SaveKeys.GameOver));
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
