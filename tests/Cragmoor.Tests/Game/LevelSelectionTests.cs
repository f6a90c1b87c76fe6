/*
 * Drives level selection with presses and keys and checks its locks, its saved numbers, the wait
 * before a level loads and the way back out. AtLevelSelection is the common way in, and its
 * callback seeds the saved unlock counts before the game starts. Modes, level tiles, lock dialog
 * and loading panel are layers within the main menu scene, so tests read their switches, and the
 * scene changes only after LoadWait. What a press chose is read back from the preferences.
 */
using Cragmoor.Common;
using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Ui;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class LevelSelectionTests
{
    /// <summary>The game on level selection, reached through the main menu and the showroom.</summary>
    internal static TestGame AtLevelSelection(Action<GameHost>? beforeStart = null)
    {
        var game = ShowroomTests.AtShowroom(beforeStart);
        game.Press("VehicleSelection.NextBtnFun");
        // The screen changes NextWait after the press; the extra tenth makes sure that moment has
        // passed.
        game.Seconds(VehicleSelection.NextWait + 0.1);
        return game;
    }

    /// <summary>
    /// Expects the mode choice to be showing. It leaves for the showroom and returns within one
    /// game, so the opening runs a second time on the same preferences.
    /// </summary>
    private static void BackAndForth(TestGame game)
    {
        game.Press("Levelselection.BackButton");
        game.Press("VehicleSelection.NextBtnFun");
        game.Seconds(VehicleSelection.NextWait + 0.1);
    }

    /// <summary>
    /// A tile's first child is its lock. Its own switch is read rather than IsLive, so the answer
    /// holds while the panel with the tiles is still closed.
    /// </summary>
    private static bool Locked(UiButton button) => button.Owner.Child(0).IsSwitchedOn;

    [Fact]
    public void A_locked_tile_is_shaded_all_over_under_its_padlock_and_still_takes_the_press()
    {
        using var game = AtLevelSelection(h => h.Prefs.WriteInt(SaveKeys.UnlockedLevel, 2));
        var levels = game.Find<Levelselection>();
        game.Press("Levelselection.levelSelect");
        game.Frame();
        // Tiles are indexed from 0 and levels numbered from 1: with two levels unlocked, index 1
        // is open while 2 and 4 are locked.
        foreach (var (button, locked) in new[] { (levels.levelButton[1], false), (levels.levelButton[2], true), (levels.levelButton[4], true) })
        {
            var lockObj = button.Owner.Child(0);
            Assert.Equal(locked, lockObj.IsLive);
            if (!locked) continue;
            var tile = button.ScreenRect;
            // A shade as large as the tile, dark and see-through: the number shows, dimmed, and so does the padlock on top.
            var shade = lockObj.Get<UiPanel>();
            Assert.NotNull(shade);
            var r = shade!.ScreenRect;
            Assert.True(Math.Abs(r.X - tile.X) < 1 && Math.Abs(r.Y - tile.Y) < 1 && Math.Abs(r.Width - tile.Width) < 1 && Math.Abs(r.Height - tile.Height) < 1,
                $"the shade {r} does not cover the tile {tile}");
            // Both ends matter: too low an alpha would not dim the number, too high would hide it.
            Assert.InRange(shade.Color.A, 100, 220);
            Assert.True(shade.Color.R + shade.Color.G + shade.Color.B < 120, "the shade darkens");
            var padlock = lockObj.GetInChildren<UiImage>();
            Assert.True(padlock is { Owner.IsLive: true });
            // Later entries in the draw list are painted over earlier ones.
            Assert.True(game.Host.Ui.DrawList.ToList().IndexOf(padlock!) > game.Host.Ui.DrawList.ToList().IndexOf(shade), "the padlock is drawn over the shade");
        }
        // The lock does not disable the button: the press has to arrive for the dialog to open.
        game.Click(levels.levelButton[2]);
        Assert.True(levels.lockDialog.IsLive);
    }

    [Fact]
    public void A_fresh_install_gets_its_first_unlocks_once_and_every_opening_resets_the_mode()
    {
        using var game = AtLevelSelection();
        var levels = game.Find<Levelselection>();
        (int, int, string, int) Keys() => (game.Prefs.ReadInt(SaveKeys.UnlockedLevel), game.Prefs.ReadInt(SaveKeys.JumpUnlockedLevel),
            game.Prefs.ReadString(SaveKeys.FirstUnlockMarker), game.Prefs.ReadInt(SaveKeys.ModeSelect));
        // What the first opening leaves behind: one level unlocked in each count, the marker
        // written and the mode at 0.
        Assert.Equal((1, 1, "1 0", 0), Keys());
        Assert.Equal(new[] { false, true, true, true, true, true, true, true, true, true }, levels.levelButton.Select(Locked));
        Assert.Equal(new[] { false, true, true, true, true }, levels.jumplevelButton.Select(Locked));

        game.Press("Levelselection.levelSelect");
        Assert.Equal(1, game.Prefs.ReadInt(SaveKeys.ModeSelect));
        // A value the game does not write itself. If the second opening granted the first unlocks
        // again, the marker would go back to "1 0"; the mode going from 1 to 0 shows that the rest
        // of the opening did run.
        game.Prefs.WriteString(SaveKeys.FirstUnlockMarker, "kept");
        game.Press("Levelselection.Backtomode");
        BackAndForth(game);
        Assert.Equal((1, 1, "kept", 0), Keys());
        Assert.True(levels.modeSelect.IsLive);
    }

    /// <summary>
    /// A level plays when its number is no higher than the unlocked count, so 4 is refused at 3 and
    /// plays at 4.
    /// </summary>
    [Theory]
    [InlineData(1, 4, false)]
    [InlineData(3, 4, false)]
    [InlineData(4, 4, true)]
    public void A_locked_level_writes_its_number_shows_the_lock_dialog_and_loads_nothing(int unlocked, int level, bool plays)
    {
        using var game = AtLevelSelection(h => h.Prefs.WriteInt(SaveKeys.UnlockedLevel, unlocked));
        var levels = game.Find<Levelselection>();
        game.Press("Levelselection.levelSelect");
        if (level > 5) game.Press("Levelselection.Next");
        // Pressed on its padlock: the lock is a picture and lets the press through to the button.
        var lockImage = levels.levelButton[level - 1].Owner.Child(0).GetInChildren<UiImage>()!;
        // An open tile has its lock switched off, so the press goes to the tile's own centre
        // instead.
        var at = (plays ? levels.levelButton[level - 1].ScreenRect : lockImage.ScreenRect).Center;
        // Down and up are queued before the same frame, so this also covers a press shorter than a
        // frame.
        game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Down, at));
        game.Host.Input.AddPointerEvent(new PointerEvent(PointerAction.Up, at));
        game.Frame();
        // The number is saved even when the level is locked, so the saved level alone does not
        // show that it may be played.
        Assert.Equal(level, game.Prefs.ReadInt(SaveKeys.Level));
        Assert.Equal((!plays, plays), (levels.lockDialog.IsSwitchedOn, levels.loading.IsSwitchedOn));
        // Waits beyond the load delay, so a locked level that loaded late would be caught.
        game.Seconds(Levelselection.LoadWait + 1);
        Assert.Equal(plays ? SceneNames.GamePlay : SceneNames.MainMenu, game.SceneName);
    }

    /// <summary>
    /// Jump numbers run five ahead of their count: 7 is the second, locked at 1 and open at 2, and
    /// 8 is the third, still locked at 2.
    /// </summary>
    [Theory]
    [InlineData(1, 7, false)]
    [InlineData(2, 7, true)]
    [InlineData(2, 8, false)]
    public void Jump_levels_follow_their_own_count(int jumpUnlocked, int jumpLevel, bool plays)
    {
        using var game = AtLevelSelection(h => h.Prefs.WriteInt(SaveKeys.JumpUnlockedLevel, jumpUnlocked));
        var levels = game.Find<Levelselection>();
        game.Press("Levelselection.jumplevel");
        Assert.Equal((3, false), (game.Prefs.ReadInt(SaveKeys.ModeSelect), levels.modeSelect.IsSwitchedOn));
        // The control is found by its handler and the text of its argument, so the number is
        // written without regard to the machine's culture.
        game.Click(game.Host.Ui.FindControl("Levelselection.jLoadLevel", jumpLevel.ToString(System.Globalization.CultureInfo.InvariantCulture))!);
        Assert.Equal(jumpLevel, game.Prefs.ReadInt(SaveKeys.JumpLevel));
        Assert.Equal((!plays, plays), (levels.lockDialog.IsSwitchedOn, levels.loading.IsSwitchedOn));
    }

    [Fact]
    public void An_unlocked_level_two_loads_seven_seconds_after_the_press()
    {
        using var game = AtLevelSelection(h => h.Prefs.WriteInt(SaveKeys.UnlockedLevel, 2));
        game.Press("Levelselection.levelSelect");
        game.Click(game.Host.Ui.FindControl("Levelselection.LoadLevel", "2")!);
        // Stops two frames short of the wait to show that nothing loads early; the next two frames
        // carry it over.
        game.Frames(game.FramesIn(Levelselection.LoadWait) - 2);
        Assert.Null(game.Host.Scenes.Loading);
        game.Frames(2);
        Assert.Equal(SceneNames.GamePlay, game.Host.Scenes.Loading?.SceneName);
        Assert.Equal((1, 2), (game.Prefs.ReadInt(SaveKeys.ModeSelect), game.Prefs.ReadInt(SaveKeys.Level)));
        // Gives the load time to finish, since the level's manager exists only once the scene is
        // up.
        game.Seconds(1);
        Assert.Equal(2, game.Find<GameManagerScript>().levelpref);
    }

    [Fact]
    public void Free_drive_from_the_modes_loads_the_level_scene_in_mode_two_and_keeps_the_level_numbers()
    {
        // Seeded with a value other than the default, so that a free drive overwriting the level
        // number would show.
        using var game = AtLevelSelection(h => h.Prefs.WriteInt(SaveKeys.Level, 5));
        var levels = game.Find<Levelselection>();
        game.Press("Levelselection.freemode");
        Assert.True(levels.loading.IsSwitchedOn);
        game.Seconds(Levelselection.LoadWait + 0.05);
        Assert.Equal(SceneNames.GamePlay, game.Host.Scenes.Loading?.SceneName);
        Assert.Equal((2, 5), (game.Prefs.ReadInt(SaveKeys.ModeSelect), game.Prefs.ReadInt(SaveKeys.Level)));
    }

    [Fact]
    public void Five_unlocks_from_one_leave_six_levels_open_at_once_and_no_control_leads_there_yet()
    {
        using var game = AtLevelSelection();
        var levels = game.Find<Levelselection>();
        Assert.Null(game.Host.Ui.FindControl("Levelselection.unlocklevelbutton", null));
        // Called directly because no control is bound to it. One level from the fresh install plus
        // five calls makes 6, and the open tiles must follow without reopening the screen.
        for (int i = 0; i < 5; i++) levels.unlocklevelbutton();
        Assert.Equal((6, 6, 1), (game.Prefs.ReadInt(SaveKeys.UnlockedLevel), levels.unlockLevelNum, game.Prefs.ReadInt(SaveKeys.UnlockLevelAdd)));
        Assert.Equal(new[] { false, false, false, false, false, false, true, true, true, true }, levels.levelButton.Select(Locked));
    }

    [Fact]
    public void Escape_walks_back_one_layer_at_a_time()
    {
        using var game = AtLevelSelection();
        var levels = game.Find<Levelselection>();
        game.Press("Levelselection.levelSelect");
        // Level 3 is locked on a fresh install, so the press stacks the dialog on the level panel,
        // giving Escape three layers to undo one by one.
        game.Click(game.Host.Ui.FindControl("Levelselection.LoadLevel", "3")!);
        Assert.True(levels.lockDialog.IsSwitchedOn);
        game.HoldKeyFor(Key.Escape, 1);
        Assert.Equal((false, true), (levels.lockDialog.IsSwitchedOn, levels.levelSelectionPanel.IsSwitchedOn));
        // A frame with the key up, so that the next Escape is a new press.
        game.Frame();
        game.HoldKeyFor(Key.Escape, 1);
        Assert.Equal((false, true), (levels.levelSelectionPanel.IsSwitchedOn, levels.modeSelect.IsLive));
        game.Frame();
        // The pad's B is the same back key: it steps back once, and the showroom does not take the press too.
        game.Host.Input.SetDeviceButton(GamepadButton.East, true);
        // Held for several frames to show that holding the button still steps back only once.
        game.Frames(3);
        game.Host.Input.SetDeviceButton(GamepadButton.East, false);
        game.Frame();
        // The showroom being up is the proof of a single step: a second one would have left it.
        Assert.True(levels.VSPanel.IsLive);
        Assert.False(levels.levelSelectionScript.IsSwitchedOn);
    }
}
