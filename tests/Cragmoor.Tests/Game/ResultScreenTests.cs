/*
 * Checks the result screen that follows a drive: what it pays, what it unlocks, which panel, texts
 * and sounds it presents, and where its buttons lead. Its input is a set of preferences, so most
 * tests describe a finished level as a Run, let ResultOf write it before the GameOver scene
 * starts, and then read the preferences and the FinalGameOver script. A few drive the real scenes
 * to get there, with Until waiting for each scene change. A recurring rule is that earnings and
 * flag time are used once and must not reappear on a later visit.
 */
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class ResultScreenTests
{
    /// <summary>What a level left behind, as the result screen reads it.</summary>
    public sealed record Run(string Outcome, int Earning = 0, int Time = 0, int Mode = 1, int Level = 1, int Unlocked = 1,
        int JumpLevel = 0, int JumpUnlocked = 1, int RateUs = 0, int Balance = 100, int FlagTime = -1, int Score = 0);

    /// <summary>
    /// The values go in before the scene starts because the screen works from what it finds on
    /// arrival; the two frames let it do so before a test looks.
    /// </summary>
    private static TestGame ResultOf(Run run)
    {
        var game = new TestGame(SceneNames.GameOver, beforeStart: h =>
        {
            var p = h.Prefs;
            p.WriteString(SaveKeys.GameOver, run.Outcome);
            p.WriteInt(SaveKeys.Earning, run.Earning);
            p.WriteInt(SaveKeys.Time, run.Time);
            p.WriteInt(SaveKeys.ModeSelect, run.Mode);
            p.WriteInt(SaveKeys.Level, run.Level);
            p.WriteInt(SaveKeys.UnlockedLevel, run.Unlocked);
            p.WriteInt(SaveKeys.JumpLevel, run.JumpLevel);
            p.WriteInt(SaveKeys.JumpUnlockedLevel, run.JumpUnlocked);
            p.WriteInt(SaveKeys.RateUs, run.RateUs);
            p.WriteInt(SaveKeys.TotalEarning, run.Balance);
            // A FlagTime of -1 leaves the key out, which is not the same as storing 0: it stands
            // for a drive with no time to show.
            if (run.FlagTime >= 0) p.WriteInt(SaveKeys.FlagTime, run.FlagTime);
            p.WriteInt(SaveKeys.Score, run.Score);
        });
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// A blank outcome still pays its 20, taking 100 to 120, but leaves the score at 0, while a
    /// completed level adds its 150 to both. In the jump rows JumpLevel is five above JumpUnlocked:
    /// 7 with 2 opens 3, and 10 with 5 opens 6. Near the top, 2147483600 + 150 would pass
    /// int.MaxValue by 103, so the balance stops there.
    /// </summary>
    public static TheoryData<string, Run, int, int, int, int, string, bool, bool> Outcomes => new()
    {
        // case, run → balance, unlocked, jump unlocked, score, panel shown, rate dialog, Next shown
        { "crash pays nothing and opens nothing to skip to", new(SaveKeys.Outcome.Crash), 100, 1, 1, 0, "crash", false, false },
        { "a crash on a replayed level leads on", new(SaveKeys.Outcome.Crash, Level: 2, Unlocked: 4), 100, 4, 1, 0, "crash", false, true },
        { "time up", new(SaveKeys.Outcome.TimeUp), 100, 1, 1, 0, "timeUp", false, false },
        { "highest level unlocks the next", new(SaveKeys.Outcome.LevelComplete, 150, 40, Level: 5, Unlocked: 5), 250, 6, 1, 150, "levelComplete", false, true },
        { "an earlier level unlocks nothing", new(SaveKeys.Outcome.LevelComplete, 150, 40, Level: 2, Unlocked: 6), 250, 6, 1, 150, "levelComplete", false, true },
        { "highest jump level", new(SaveKeys.Outcome.LevelComplete, 150, 40, Mode: 3, Level: 1, JumpLevel: 7, JumpUnlocked: 2), 250, 1, 3, 150, "levelComplete", false, true },
        { "third level asks for a rating", new(SaveKeys.Outcome.LevelComplete, 150, 40, Level: 3, Unlocked: 3), 250, 4, 1, 150, "levelComplete", true, true },
        { "asked once per install", new(SaveKeys.Outcome.LevelComplete, 150, 40, Level: 6, Unlocked: 9, RateUs: 1), 250, 9, 1, 150, "levelComplete", false, true },
        { "last level has no Next", new(SaveKeys.Outcome.LevelComplete, 150, 40, Level: 10, Unlocked: 10), 250, 11, 1, 150, "levelComplete", false, false },
        { "last jump level has no Next", new(SaveKeys.Outcome.LevelComplete, 150, 40, Mode: 3, Level: 2, JumpLevel: 10, JumpUnlocked: 5), 250, 1, 6, 150, "levelComplete", false, false },
        { "free drive's flag unlocks nothing", new(SaveKeys.Outcome.LevelComplete, 150, 0, Mode: 2, Level: 3, Unlocked: 3), 250, 3, 1, 150, "levelComplete", false, false },
        { "free drive left early", new(SaveKeys.Outcome.LevelSkipped, Mode: 2), 100, 1, 1, 0, "", false, false },
        { "no outcome still credits", new("", Earning: 20), 120, 1, 1, 0, "", false, false },
        // Hand-edited numbers near the top stay at the top, and a debt edited in is not carried on.
        { "a balance near the top stays at the top", new(SaveKeys.Outcome.LevelComplete, 150, 40, Level: 2, Unlocked: 6, Balance: 2147483600, Score: int.MaxValue - 1), int.MaxValue, 6, 1, int.MaxValue, "levelComplete", false, true },
        { "a negative balance is made good", new(SaveKeys.Outcome.Crash, Balance: -500), 0, 1, 1, 0, "crash", false, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_outcome_credits_once_and_advances_only_what_it_should(string name, Run run, int balance, int unlocked, int jumpUnlocked,
        int score, string panel, bool rateDialog, bool nextShown)
    {
        using var game = ResultOf(run);
        var result = game.Find<FinalGameOver>();
        game.Seconds(1);
        // SingleOrDefault throws if two outcome panels are on together, so this also checks that
        // they exclude one another; no panel at all becomes the empty string used in the table.
        var shown = new[] { ("crash", result.crash), ("timeUp", result.timeUp), ("levelComplete", result.levelComplete) }
            .Where(p => p.Item2.IsSwitchedOn).Select(p => p.Item1).SingleOrDefault() ?? "";
        // The expected and actual tuples must list their parts in the same order. They are
        // compared in one assertion so that a failure carries the name of the case.
        Assert.True((balance, unlocked, jumpUnlocked, score, panel, rateDialog, nextShown) ==
            (game.Prefs.ReadInt(SaveKeys.TotalEarning), game.Prefs.ReadInt(SaveKeys.UnlockedLevel), game.Prefs.ReadInt(SaveKeys.JumpUnlockedLevel),
             game.Prefs.ReadInt(SaveKeys.Score), shown, result.dialog.IsSwitchedOn, result.next.IsLive), name);
        // The condition groups as (rateDialog || run.RateUs == 1) ? 1 : 0: the mark is set when
        // the dialog is shown now and stays set if it was shown before.
        Assert.Equal(rateDialog || run.RateUs == 1 ? 1 : 0, game.Prefs.ReadInt(SaveKeys.RateUs));
        // Main menu and Restart are there whatever happened.
        Assert.NotNull(game.Host.Ui.FindControl("FinalGameOver.mainMenu", null));
        Assert.NotNull(game.Host.Ui.FindControl("FinalGameOver.Restart", null));
        var sounds = game.Host.Audio.DrainPlayed();
        // Other sounds may have played too, so only the first crash or fanfare counts; an outcome
        // without a panel must have neither, which FirstOrDefault returns as null.
        Assert.Equal(panel switch { "crash" or "timeUp" => "crash", "levelComplete" => "fanfare", _ => null },
            sounds.FirstOrDefault(s => s is "crash" or "fanfare"));
    }

    [Fact]
    public void A_skip_after_a_completed_level_is_not_paid_that_level_again()
    {
        using var game = ResultOf(new(SaveKeys.Outcome.LevelComplete, 150, 20, Balance: 0));
        Assert.Equal(150, game.Prefs.ReadInt(SaveKeys.TotalEarning));
        // Leaving free drive early writes the outcome alone.
        game.Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.LevelSkipped);
        // Only the outcome was rewritten, so a balance still at 150 shows that the first visit
        // used up the earning; paid twice it would be 300.
        game.Host.Scenes.Load(SceneNames.GameOver);
        game.Frames(2);
        Assert.Equal(150, game.Prefs.ReadInt(SaveKeys.TotalEarning));
        Assert.False(game.Find<FinalGameOver>().Figures!.IsSwitchedOn);
    }

    /// <summary>
    /// Five seconds are enough for the counters to finish, and a time of zero must still end as a
    /// proper "0 Sec".
    /// </summary>
    [Theory]
    [InlineData(0, "0 Sec")]
    [InlineData(45, "45 Sec")]
    public void The_count_ups_reach_the_coins_and_the_seconds_left(int time, string shown)
    {
        using var game = ResultOf(new(SaveKeys.Outcome.LevelComplete, 150, time));
        var counter = game.Find<Animate_Coins_AND_Time>();
        game.Seconds(5);
        Assert.Equal(("150", shown), (counter.EarnCoin.Text, counter.TimerCount.Text));
    }

    /// <summary>
    /// The two lists are matched differently: the first by the whole text, the second by any part
    /// of it. A bare "Sec" therefore rules out "37 Sec" or any other count of seconds. The flag
    /// time is in minutes and seconds, so 125 reads 2:05.
    /// </summary>
    public static TheoryData<string, Run, string[], string[]> ShownTexts => new()
    {
        // case, run → texts on screen exactly once, texts nowhere on screen
        { "a level", new(SaveKeys.Outcome.LevelComplete, 150, 37), new[] { "Level complete", "Coins earned", "150", "Time left", "37 Sec" }, new[] { "Time to the flag" } },
        { "a jump level", new(SaveKeys.Outcome.LevelComplete, 150, 12, Mode: 3, JumpLevel: 6), new[] { "Level complete", "150", "Time left", "12 Sec" }, Array.Empty<string>() },
        { "free drive at the flag", new(SaveKeys.Outcome.LevelComplete, 150, 0, Mode: 2, FlagTime: 125),
            new[] { "Flag reached", "Coins earned", "150", "Time to the flag", "2:05" }, new[] { "Time left", "Sec", "Level complete" } },
        { "free drive with no time to show", new(SaveKeys.Outcome.LevelComplete, 150, 0, Mode: 2),
            new[] { "Flag reached", "Coins earned", "150" }, new[] { "Time left", "Sec", "Time to the flag" } },
        { "a crash", new(SaveKeys.Outcome.Crash), new[] { "You crashed" }, new[] { "Time left", "Sec", "Coins earned" } },
        { "time up", new(SaveKeys.Outcome.TimeUp), new[] { "Out of time" }, new[] { "Time left", "Sec", "Coins earned" } },
    };

    [Theory]
    [MemberData(nameof(ShownTexts))]
    public void The_coins_and_the_time_show_once_and_only_where_they_mean_something(string name, Run run, string[] once, string[] never)
    {
        using var game = ResultOf(run);
        game.Seconds(5);
        // Labels in the draw list whose owner is not live are dropped, so text on a hidden panel
        // does not count as shown.
        var shown = game.Host.Ui.DrawList.OfType<Cragmoor.Platform.Ui.UiLabel>().Where(l => l.Owner.IsLive).Select(l => l.Text.Trim()).ToList();
        foreach (var text in once)
            Assert.True(shown.Count(t => t == text) == 1, $"{name}: '{text}' shows {shown.Count(t => t == text)} times in [{string.Join(" | ", shown)}]");
        foreach (var text in never)
            Assert.DoesNotContain(shown, t => t.Contains(text, StringComparison.Ordinal));
    }

    [Fact]
    public void Reaching_the_flag_brings_its_time_to_the_result_screen_once()
    {
        using var game = new TestGame();
        game.Frames(2);
        game.Prefs.WriteInt(SaveKeys.ModeSelect, 2);
        game.Prefs.WriteInt(SaveKeys.Vehicle, 1);
        game.Host.Scenes.Load(SceneNames.FreeMode);
        game.Seconds(3);
        var flag = game.Scene.Find("GoalFlag")!;
        var car = game.Host.Vehicles.Active!.Owner.Get<Cragmoor.Platform.Physics.RigidBody>()!;
        // Placing the vehicle just above the flag spares the test the drive; the loop then gives
        // the game up to 600 frames to notice and change scene.
        car.Teleport(flag.Position + new System.Numerics.Vector3(0f, 1.5f, 0f), System.Numerics.Quaternion.Identity);
        for (int i = 0; i < 600 && game.SceneName != SceneNames.GameOver; i++) game.Frame();
        Assert.Equal(SceneNames.GameOver, game.SceneName);
        game.Seconds(2);
        var reached = game.Host.Log.Peek().Single(l => l.StartsWith("free-drive flag reached after ", StringComparison.Ordinal));
        // Split at spaces, the line has free-drive, flag, reached and after at 0 to 3, so the
        // seconds are at index 4.
        int seconds = int.Parse(reached.Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture);
        // The drive ran for about three seconds before the jump to the flag. The range also keeps
        // the value under a minute, which the fixed "0:" of the expected text relies on.
        Assert.InRange(seconds, 2, 4);
        string time = $"0:{seconds:00}";
        var shown = game.Host.Ui.DrawList.OfType<Cragmoor.Platform.Ui.UiLabel>().Where(l => l.Owner.IsLive).Select(l => l.Text).ToList();
        Assert.Single(shown, time);

        // The next free drive's result has its own time or none: never this one's.
        game.Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.LevelComplete);
        // No flag time is written for this second visit, so the earlier one could appear only if
        // the first visit had left it in the store.
        game.Host.Scenes.Load(SceneNames.GameOver);
        game.Seconds(2);
        shown = game.Host.Ui.DrawList.OfType<Cragmoor.Platform.Ui.UiLabel>().Where(l => l.Owner.IsLive).Select(l => l.Text).ToList();
        Assert.DoesNotContain(time, shown);
    }

    [Theory]
    [InlineData("FinalGameOver.Restart", FinalGameOver.RestartWait, SceneNames.GamePlay, 4)]
    [InlineData("FinalGameOver.Next", FinalGameOver.LeaveWait, SceneNames.GamePlay, 5)]
    [InlineData("FinalGameOver.mainMenu", FinalGameOver.LeaveWait, SceneNames.MainMenu, 4)]
    public void Each_way_on_loads_its_scene_after_its_wait(string handler, float wait, string scene, int level)
    {
        // Level 4 with 5 unlocked makes Next available even after a crash. Next then stores level
        // 5, while Restart and the main menu leave it at 4.
        using var game = ResultOf(new(SaveKeys.Outcome.Crash, Level: 4, Unlocked: 5));
        var result = game.Find<FinalGameOver>();
        game.Press(handler);
        Assert.True(result.loading.IsSwitchedOn);
        Assert.Equal(level, game.Prefs.ReadInt(SaveKeys.Level));
        // The loading panel covers the buttons: a second press cannot get through.
        Assert.Null(game.Host.Ui.FindControl(handler, null) is { } c && game.Host.Ui.IsReachable(c) ? c : null);
        // Pins the wait from both sides: two frames short of it nothing is loading yet, and two
        // frames later the expected scene is.
        game.Frames(game.FramesIn(wait) - 2);
        Assert.Null(game.Host.Scenes.Loading);
        game.Frames(2);
        Assert.Equal(scene, game.Host.Scenes.Loading?.SceneName);
    }

    [Theory]
    [InlineData(SceneNames.MainMenu, SceneNames.FreeMode)]
    [InlineData(SceneNames.GamePlay, SceneNames.GamePlay)]
    public void Restart_from_the_pause_panel_and_from_the_result_screen_returns_to_the_scene_of_the_drive(string startedFrom, string driveScene)
    {
        // Free drive two ways: the main menu's button goes straight to its own scene, level selection's runs the level scene in mode 2.
        using var game = new TestGame(startedFrom, beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, GameManagerScript.FreeDriveMode);
            h.Prefs.WriteInt(SaveKeys.Vehicle, 2);
            h.Prefs.WriteInt(SaveKeys.Info, 1);
        });
        game.Frame();
        // FreeMode is reached through the menu button, while the GamePlay row starts in its scene
        // directly and relies on the mode stored above.
        if (startedFrom == SceneNames.MainMenu) game.Press("MainMenu.FreeDrive", holdFrames: 3);
        Until(game, driveScene);
        bool freeMode = driveScene == SceneNames.FreeMode;
        game.Seconds(4.5);

        game.Press(freeMode ? "FreeModeGameManager.PauseButton" : "GameManagerScript.pauseFunction", holdFrames: 3);
        // A restart loads a scene of the same name, so the name cannot show that it happened. The
        // old manager is kept so that Until can wait for its owner to be destroyed.
        Script before = freeMode ? game.Find<FreeModeGameManager>() : game.Find<GameManagerScript>();
        game.Press(freeMode ? "FreeModeGameManager.restart" : "GameManagerScript.restart", holdFrames: 3);
        Until(game, driveScene, changedFrom: before);
        Assert.Equal(2, game.Prefs.ReadInt(SaveKeys.Vehicle));
        game.Seconds(4.5);

        // The drive ends: left early in free drive's own scene, in a lake in the level scene.
        if (freeMode)
        {
            // Leaving early takes two presses, the skip button and then the yes that confirms it.
            game.Press("FreeModeGameManager.skipLevelButtonClick", holdFrames: 3);
            game.Press("FreeModeGameManager.skipLevelyesButton", holdFrames: 3);
        }
        else game.Find<GameManagerScript>().LevelFailed();
        Until(game, SceneNames.GameOver);
        game.Frames(2);
        game.Press("FinalGameOver.Restart", holdFrames: 3);
        Until(game, driveScene);
        Assert.Equal((GameManagerScript.FreeDriveMode, 2), (game.Prefs.ReadInt(SaveKeys.ModeSelect), game.Prefs.ReadInt(SaveKeys.Vehicle)));
    }

    /// <summary>Runs frames until the scene is the one named (a fresh one, if given the old scene's manager), for at most 15 seconds.</summary>
    private static void Until(TestGame game, string scene, Script? changedFrom = null)
    {
        for (int i = 0; i < game.FramesIn(15); i++)
        {
            // Tested before a frame is run, so a scene that is already there returns at once.
            // Without changedFrom the name alone decides, which suits only a move between
            // differently named scenes.
            if (game.SceneName == scene && (changedFrom is null || changedFrom.Owner.IsDestroyed)) return;
            game.Frame();
        }
        Assert.Fail($"still in '{game.SceneName}' after 15 seconds, waiting for '{scene}'");
    }
}
