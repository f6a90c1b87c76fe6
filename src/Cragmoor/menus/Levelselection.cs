/*
 * Drives the step between the showroom and the drive: the player picks a mode, then a level, and
 * the pick is left in the saved settings that the next scene is started with. Activation reads the
 * unlock progress into fields, and the lock checks compare against those fields, not against the
 * saved values. A level pick goes from LoadLevel or jLoadLevel through a select method to a
 * next-button method, which opens the lock dialog or starts the timed load. Free drive skips the
 * level pages and the lock checks. The loading object doubles as a busy flag: while it is on,
 * Escape does nothing.
 */
using System.Globalization;
using Cragmoor.Records;

namespace Cragmoor.Menus;

/// <summary>
/// The last menu step: the three modes, the normal and jump level buttons with their locks, the lock
/// dialog, and the hand-over of mode and level to "GamePlay" after a loading wait.
/// </summary>
public sealed class Levelselection : Script
{
    /// <summary>Seconds between a level pick (or free drive) and loading the level.</summary>
    public const float LoadWait = 7f;

    /// <summary>
    /// Jump levels are numbered from here up, while their saved unlock count starts at 1, so a
    /// count of 1 means level 6 is open.
    /// </summary>
    public const int FirstJumpLevel = 6;

    public SoundClip? click;
    public SoundClip? lvlclick;
    /// <summary>
    /// In level order, because locks are hidden by index: entry 0 here is level 1, and entry 0 of
    /// the jump buttons is level 6.
    /// </summary>
    public UiButton[] levelButton = Array.Empty<UiButton>();
    public UiButton[] jumplevelButton = Array.Empty<UiButton>();
    public SceneObject loading = null!;
    public int levelNum = 1;
    public int jlevelNum = 1;
    public int unlockLevelNum;
    /// <summary>
    /// The highest open jump level as a level number, not the saved count; OnActivated converts it.
    /// </summary>
    public int junlockLevelNum;
    public SceneObject lockDialog = null!;
    public SceneObject levelSelectionPanel = null!;
    public SceneObject modeSelect = null!;
    public SceneObject jumplevelSelectionPanel = null!;
    public SceneObject VSSScript = null!;
    public SceneObject VSPanel = null!;
    public SceneObject vcam = null!;
    public SceneObject vcars = null!;
    public SceneObject levelSelectionScript = null!;
    public SceneObject PreviousLevels = null!;
    public SceneObject NextLevels = null!;
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    /// <summary>Shown over the loading panel during a level's wait: the course's map, clock, gates and record.</summary>
    public CourseBriefing? briefing;

    private SoundEmitter? _speaker;

    protected override void OnCreated()
    {
        _speaker = Get<SoundEmitter>();
        levelSelectionPanel.SetSwitchedOn(false);
        modeSelect.SetSwitchedOn(true);
        loading.SetSwitchedOn(false);
    }

    protected override void OnActivated()
    {
        // No mode is chosen until a mode button writes 1, 2 or 3.
        Prefs.WriteInt(SaveKeys.ModeSelect, 0);
        // Zero means no progress has been saved yet, so the first level is opened here; the jump
        // levels get the same start below.
        if (Prefs.ReadInt(SaveKeys.UnlockedLevel) == 0)
        {
            Prefs.WriteInt(SaveKeys.UnlockedLevel, 1);
            Prefs.WriteString(SaveKeys.FirstUnlockMarker, "1 0");
        }
        unlockLevelNum = Prefs.ReadInt(SaveKeys.UnlockedLevel);
        if (Prefs.ReadInt(SaveKeys.JumpUnlockedLevel) == 0) Prefs.WriteInt(SaveKeys.JumpUnlockedLevel, 1);
        junlockLevelNum = Prefs.ReadInt(SaveKeys.JumpUnlockedLevel);
        levelNum = 1;
        jlevelNum = FirstJumpLevel;
        HideLocks(levelButton, unlockLevelNum);
        HideLocks(jumplevelButton, junlockLevelNum);
        // Only after the locks are hidden, which needs the plain count: a saved 2 hides two locks,
        // then becomes 2 + 6 - 1 = 7, comparable with jlevelNum.
        junlockLevelNum += FirstJumpLevel - 1;
    }

    /// <summary>Each button's first child is its lock; overlays once hidden stay hidden.</summary>
    private static void HideLocks(UiButton[] set, int unlocked)
    {
        // The unlocked count may exceed the number of buttons, since unlocklevelbutton raises it
        // without a limit, so both bounds are needed.
        for (int i = 0; i < unlocked && i < set.Length; i++)
        {
            var owner = set[i].Owner;
            if (owner.ChildCount > 0) owner.Child(0).SetSwitchedOn(false);
        }
    }

    protected override void OnFrame()
    {
        if (!Input.WasPressed(Key.Escape)) return;
        Input.Consume(Key.Escape);
        // Escape is Back, one layer at a time: the dialog, the level page, then the showroom.
        if (loading.IsSwitchedOn) return;
        // The dialog is tested first because it can be open over a level page, and one press must
        // close only the dialog.
        if (lockDialog.IsSwitchedOn) OkButtonClick();
        else if (levelSelectionPanel.IsSwitchedOn || jumplevelSelectionPanel.IsSwitchedOn) Backtomode();
        else BackButton();
    }

    public void levelSelect()
    {
        Click();
        Prefs.WriteInt(SaveKeys.ModeSelect, 1);
        levelSelectionPanel.SetSwitchedOn(true);
    }

    public void jumplevel()
    {
        Click();
        Prefs.WriteInt(SaveKeys.ModeSelect, 3);
        jumplevelSelectionPanel.SetSwitchedOn(true);
        levelSelectionPanel.SetSwitchedOn(false);
        modeSelect.SetSwitchedOn(false);
    }

    public void freemode()
    {
        Click();
        // Saved before the wait starts, so the mode is in place when the scene loads.
        Prefs.WriteInt(SaveKeys.ModeSelect, 2);
        loading.SetSwitchedOn(true);
        StartSequence(free());
    }

    public void LoadLevel(string levelName)
    {
        LevelClick();
        levelNum = ParseLevel(levelName, levelNum);
        selectlevel();
    }

    public void selectlevel()
    {
        Prefs.WriteInt(SaveKeys.Level, levelNum);
        // Set either way, so picking an open level also closes a dialog left from a locked one.
        lockDialog.SetSwitchedOn(unlockLevelNum < levelNum);
        nextButtonFunction();
    }

    public void nextButtonFunction()
    {
        LevelClick();
        // Checked here too, as this method can be called without selectlevel. With level 3
        // unlocked, 3 loads and 4 brings the dialog.
        if (unlockLevelNum < levelNum)
        {
            lockDialog.SetSwitchedOn(true);
            return;
        }
        loading.SetSwitchedOn(true);
        StartSequence(Wait());
    }

    public void jLoadLevel(string levelName)
    {
        LevelClick();
        jlevelNum = ParseLevel(levelName, jlevelNum);
        jumpselectlevel();
    }

    public void jumpselectlevel()
    {
        Prefs.WriteInt(SaveKeys.JumpLevel, jlevelNum);
        // Both sides are level numbers: with 7 the highest open, 8 stops here and 7 goes on to
        // load.
        if (junlockLevelNum < jlevelNum)
        {
            lockDialog.SetSwitchedOn(true);
            return;
        }
        lockDialog.SetSwitchedOn(false);
        jumpnextButtonFunction();
    }

    public void jumpnextButtonFunction()
    {
        LevelClick();
        if (junlockLevelNum < jlevelNum)
        {
            lockDialog.SetSwitchedOn(true);
            return;
        }
        loading.SetSwitchedOn(true);
        StartSequence(Wait());
    }

    /// <summary>Unlocks one more normal level: the reward of the lock dialog's video offer.</summary>
    public void unlocklevelbutton()
    {
        Click();
        Prefs.WriteInt(SaveKeys.UnlockedLevel, Prefs.ReadInt(SaveKeys.UnlockedLevel) + 1);
        Prefs.WriteInt(SaveKeys.UnlockLevelAdd, 1);
        // The field must follow the saved value, or the lock checks would still refuse the new
        // level until the next activation.
        unlockLevelNum = Prefs.ReadInt(SaveKeys.UnlockedLevel);
        HideLocks(levelButton, unlockLevelNum);
    }

    public void OkButtonClick()
    {
        Click();
        lockDialog.SetSwitchedOn(false);
    }

    public void no()
    {
        Click();
        levelSelectionPanel.SetSwitchedOn(true);
        lockDialog.SetSwitchedOn(false);
    }

    public void Backtomode()
    {
        Click();
        modeSelect.SetSwitchedOn(true);
        levelSelectionPanel.SetSwitchedOn(false);
        jumplevelSelectionPanel.SetSwitchedOn(false);
    }

    public void BackButton()
    {
        Click();
        levelSelectionScript.SetSwitchedOn(false);
        levelSelectionPanel.SetSwitchedOn(false);
        modeSelect.SetSwitchedOn(false);
        VSPanel.SetSwitchedOn(true);
        VSSScript.SetSwitchedOn(true);
        vcam.SetSwitchedOn(true);
        vcars.SetSwitchedOn(true);
    }

    public void Next()
    {
        NextLevels.SetSwitchedOn(true);
        PreviousLevels.SetSwitchedOn(false);
        // Entry 0 shows with the first page and entry 1 with the second, so the array needs at
        // least two entries.
        buttons[0].SetSwitchedOn(false);
        buttons[1].SetSwitchedOn(true);
    }

    public void Previous()
    {
        PreviousLevels.SetSwitchedOn(true);
        NextLevels.SetSwitchedOn(false);
        buttons[1].SetSwitchedOn(false);
        buttons[0].SetSwitchedOn(true);
    }

    public void bannerModead()
    {
        Click();
        Context.Device.OpenUrl(GameSettings.For(Context).PromoGameAUrl);
    }

    public void banneradLevel()
    {
        Click();
        Context.Device.OpenUrl(GameSettings.For(Context).PromoGameBUrl);
    }

    private IEnumerator<Wait> Wait()
    {
        // Runs before the first yield, so the briefing is up for the whole wait.
        Brief();
        // Written with its namespace because this class has a method named Wait, which the short
        // name would find instead.
        yield return Platform.Timing.Wait.GameSeconds(LoadWait);
        Scenes.LoadInBackground(SceneNames.GamePlay);
    }

    private IEnumerator<Wait> free()
    {
        // No briefing here: free drive has no level to describe.
        yield return Platform.Timing.Wait.GameSeconds(LoadWait);
        levelSelectionPanel.SetSwitchedOn(false);
        modeSelect.SetSwitchedOn(false);
        loading.SetSwitchedOn(false);
        Scenes.LoadInBackground(SceneNames.GamePlay);
    }

    /// <summary>The briefing of the level picked, for the vehicle chosen in the showroom.</summary>
    private void Brief()
    {
        if (briefing is null) return;
        // The saved mode decides which of the two picks counts, as both fields always hold a
        // number.
        bool jump = Prefs.ReadInt(SaveKeys.ModeSelect) == CourseKey.JumpMode;
        briefing.Show(jump ? CourseKey.Jump(jlevelNum) : CourseKey.Normal(levelNum), Prefs.ReadInt(SaveKeys.Vehicle));
    }

    /// <summary>A level number bound in the scene data; a bad one keeps the last pick, with a log line.</summary>
    private int ParseLevel(string text, int fallback)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return n;
        Log.Write($"Levelselection: '{text}' is not a level number");
        return fallback;
    }

    private void LevelClick()
    {
        // Without a clip or a sound emitter the click is silent and the action still goes on.
        if (lvlclick is not null) _speaker?.PlayOver(lvlclick);
    }

    private void Click()
    {
        if (click is not null) _speaker?.PlayOver(click);
    }
}
