using System.Globalization;
using Cragmoor.Level;
using Cragmoor.Records;

namespace Cragmoor.Menus;

/// <summary>
/// The result screen: credits the level's coins, shows how it ended with its sound, advances progress on a
/// completed level, and leads on to a restart, the next level or the main menu after a loading wait.
/// </summary>
// The scene data names both the Next button (next) and its handler (Next).
#pragma warning disable CA1708
public sealed class FinalGameOver : Script
#pragma warning restore CA1708
{
    public const float RestartWait = 2.5f;
    public const float LeaveWait = 7f;
    public const int LastLevel = 10;
    public const int FirstJumpLevel = 6;

    public SceneObject crash = null!;
    public SceneObject timeUp = null!;
    public SceneObject levelComplete = null!;
    public SceneObject loading = null!;
    // The scene may leave these out: the level-complete panel's count-ups show the coins and the seconds.
    public UiLabel? earningTxt;
    public UiLabel? timeTxt;
    public SceneObject dialog = null!;
    public SoundClip? levelCompleteClip;
    public SoundClip? CrashClip;
    public SoundClip? click;
    public SceneObject next = null!;

    /// <summary>Sharing is offered only after a completed level.</summary>
    public SceneObject? ShareButton;

    /// <summary>Says what happened when no panel does (free drive left early, or nothing played yet).</summary>
    public UiLabel? NoteLabel;

    /// <summary>The run's coins and seconds; only a completed run has any to show.</summary>
    public SceneObject? Figures;

    /// <summary>The level-complete panel's heading: a free drive ends at the flag, not at a level's finish.</summary>
    public UiLabel? completeTitle;

    private SoundEmitter? _speaker;

    protected override void OnCreated()
    {
        _speaker = Get<SoundEmitter>();
        next.SetSwitchedOn(NextLevelKey() is not null);
    }

    /// <summary>
    /// The key of the level Next would play, or null when there is none: after the last level of its mode, out
    /// of free drive, or when the next level is still locked (a crash must not skip ahead of the unlocks).
    /// </summary>
    private string? NextLevelKey()
    {
        int mode = Prefs.ReadInt(SaveKeys.ModeSelect);
        if (mode == 1)
        {
            int level = Prefs.ReadInt(SaveKeys.Level);
            return level < LastLevel && level + 1 <= Prefs.ReadInt(SaveKeys.UnlockedLevel) ? SaveKeys.Level : null;
        }
        if (mode == 3)
        {
            int level = Prefs.ReadInt(SaveKeys.JumpLevel);
            return level < LastLevel && level + 1 <= Prefs.ReadInt(SaveKeys.JumpUnlockedLevel) + FirstJumpLevel - 1 ? SaveKeys.JumpLevel : null;
        }
        return null;
    }

    protected override void OnFirstFrame()
    {
        Context.Audio.Paused = false;
        int earning = Prefs.ReadInt(SaveKeys.Earning);
        Coins.Credit(Prefs, earning);
        // Spent: a run that writes no earning (free drive left early) must not be paid the last level's again.
        Prefs.WriteInt(SaveKeys.Earning, 0);
        int time = Prefs.ReadInt(SaveKeys.Time);
        if (timeTxt is not null) timeTxt.Text = " " + time.ToString(CultureInfo.InvariantCulture) + " Sec";
        if (earningTxt is not null) earningTxt.Text = earning.ToString(CultureInfo.InvariantCulture);
        string outcome = Prefs.ReadString(SaveKeys.GameOver);
        ShareButton?.SetSwitchedOn(outcome == SaveKeys.Outcome.LevelComplete);
        Figures?.SetSwitchedOn(outcome == SaveKeys.Outcome.LevelComplete);
        switch (outcome)
        {
            case SaveKeys.Outcome.TimeUp:
                Play(CrashClip);
                timeUp.SetSwitchedOn(true);
                break;
            case SaveKeys.Outcome.Crash:
                Play(CrashClip);
                crash.SetSwitchedOn(true);
                break;
            case SaveKeys.Outcome.LevelComplete:
                Completed();
                // The level just unlocked is the one Next plays.
                next.SetSwitchedOn(NextLevelKey() is not null);
                break;
            default:
                if (NoteLabel is not null)
                    NoteLabel.Text = outcome == SaveKeys.Outcome.LevelSkipped ? "Free drive over" : "No drive finished yet";
                break;
        }
    }

    private void Completed()
    {
        Prefs.WriteInt(SaveKeys.Score, Coins.Add(Prefs.ReadInt(SaveKeys.Score), 150));
        Play(levelCompleteClip);
        int mode = Prefs.ReadInt(SaveKeys.ModeSelect);
        int unlocked = Prefs.ReadInt(SaveKeys.UnlockedLevel);
        if (mode == 1 && unlocked == Prefs.ReadInt(SaveKeys.Level)) Prefs.WriteInt(SaveKeys.UnlockedLevel, unlocked + 1);
        int jumpUnlocked = Prefs.ReadInt(SaveKeys.JumpUnlockedLevel);
        if (mode == 3 && jumpUnlocked + FirstJumpLevel - 1 == Prefs.ReadInt(SaveKeys.JumpLevel))
            Prefs.WriteInt(SaveKeys.JumpUnlockedLevel, jumpUnlocked + 1);
        // Free drive has no level number: a stale one must not bring the dialog.
        int played = mode == 3 ? Prefs.ReadInt(SaveKeys.JumpLevel) : mode == 1 ? Prefs.ReadInt(SaveKeys.Level) : 0;
        if (mode == Animate_Coins_AND_Time.FreeDriveMode && completeTitle is not null) completeTitle.Text = "Flag reached";
        if (played > 0 && played % 3 == 0 && Prefs.ReadInt(SaveKeys.RateUs) == 0)
        {
            dialog.SetSwitchedOn(true);
            Prefs.WriteInt(SaveKeys.RateUs, 1);
        }
        levelComplete.SetSwitchedOn(true);
    }

    protected override void OnFrame()
    {
        if (!Input.WasPressed(Key.Escape)) return;
        Input.Consume(Key.Escape);
        if (loading.IsSwitchedOn) return;
        if (dialog.IsSwitchedOn) rateuslater();
        else mainMenu();
    }

    /// <summary>Plays the drive again in the scene it was in: free drive's own scene, or the level scene.</summary>
    public void Restart()
    {
        Click();
        loading.SetSwitchedOn(true);
        string scene = Scenes.PreviousName == SceneNames.FreeMode ? SceneNames.FreeMode : SceneNames.GamePlay;
        StartSequence(LoadAfter(RestartWait, scene));
    }

    /// <summary>"Race your ghost", after a new record: the next run races the record's ghost, ghosts on or off; then as Restart.</summary>
    public void RaceGhost()
    {
        GhostRequest.RaceNext(Context);
        Restart();
    }

    public void Next()
    {
        Click();
        if (NextLevelKey() is not { } key) return;
        loading.SetSwitchedOn(true);
        Prefs.WriteInt(key, Prefs.ReadInt(key) + 1);
        StartSequence(LoadAfter(LeaveWait, SceneNames.GamePlay));
    }

    public void mainMenu()
    {
        Click();
        loading.SetSwitchedOn(true);
        StartSequence(LoadAfter(LeaveWait, SceneNames.MainMenu));
    }

    public void rateusnow()
    {
        Click();
        Context.Device.OpenUrl(GameSettings.For(Context).StorePageUrl);
        Prefs.WriteInt(SaveKeys.RateUs, 1);
        dialog.SetSwitchedOn(false);
    }

    public void rateuslater()
    {
        Click();
        dialog.SetSwitchedOn(false);
    }

    private IEnumerator<Wait> LoadAfter(float seconds, string scene)
    {
        yield return Wait.GameSeconds(seconds);
        Scenes.LoadInBackground(scene);
    }

    private void Play(SoundClip? clip)
    {
        if (clip is not null) _speaker?.PlayOver(clip);
    }

    private void Click() => Play(click);
}
