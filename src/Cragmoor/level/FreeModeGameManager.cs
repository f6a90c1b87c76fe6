using Cragmoor.Fleet;
using Cragmoor.Vehicle;

namespace Cragmoor.Level;

/// <summary>
/// Runs the free-drive scene: places the chosen vehicle at the start pose, cycles the three camera
/// views, and serves the pause, skip, restart, reset and main-menu buttons.
/// </summary>
public sealed class FreeModeGameManager : Script, IBackKeyPausable
{
    public SceneObject? pauseMenu;
    public SceneObject? Vehicle;
    public SceneObject? OutSideCamera;
    public SceneObject? target;
    public UiToggle? settingtoggle;
    public UiToggle? settingtoggle1;
    public bool ispress;
    public SceneObject? cameradash;
    public SceneObject? maincamea;
    public SceneObject? greencam;
    public SceneObject? Dashboard;
    public SceneObject? blackcam;
    public SceneObject? CameraTarget;
    /// <summary>The chase views' speed readout; the dashboard view has its own gauge instead.</summary>
    public SceneObject? speedCard;
    public bool isPause;
    public int cameraPosition;
    public SoundClip? click;
#pragma warning disable CS0169, IDE0044 // kept with the script's fields; free drive never sets it
    private bool isLevelSeven;
#pragma warning restore CS0169, IDE0044
    public SceneObject? Loading;
    public SceneObject? Loader;
    public SceneObject?[] BicycleList = Array.Empty<SceneObject?>();
    public SceneObject?[] vehicles = Array.Empty<SceneObject?>();
    public SceneObject? levelstart;
    public SmoothFollowCamera? smoothFollowScript;
    /// <summary>The free drive's manager of the host's run, if one has started.</summary>
    public static FreeModeGameManager? instance(SceneContext context) => GameRun.For(context).Get<FreeModeGameManager>();

    /// <summary>Whole seconds the drive took to the flag, set by the flag when it is reached; -1 before.</summary>
    public int FlagSeconds { get; set; } = -1;

    /// <summary>The vehicle driven (1-based), the one free drive's best to the flag is kept for.</summary>
    public int VehicleNumber { get; private set; } = 1;

    protected override void OnCreated() => GameRun.For(Context).Set(this);

    protected override void OnFirstFrame()
    {
        int index = ChosenVehicleIndex();
        VehicleNumber = index + 1;
        target = index < vehicles.Length ? vehicles[index] : null;
        Context.Device.SetKeepScreenAwake(true);
        Loader = index < BicycleList.Length ? BicycleList[index] : null;
        if (Loader is not null)
        {
            Loader.SetSwitchedOn(true);
            if (levelstart is not null)
            {
                Loader.Position = levelstart.Position;
                Loader.Rotation = levelstart.Rotation;
            }
        }
        smoothFollowScript = OutSideCamera?.Get<SmoothFollowCamera>();
        Log.Write($"free drive: vehicle {index + 1}, '{Loader?.Name}'");
        cameraPosition = 1;
        switchCameraFunction();
        // On round to the view the player chose to start in, as Camera presses would, without their clicks.
        for (int view = PlayerSettings.For(Context).CameraView; view > 0; view--) ShowNextView();
        ShowStoredControls();
    }

    /// <summary>
    /// The on-screen pedals come back as the player last left them (shown on a fresh install); the
    /// toggle's change event shows or hides them, as a click on it would.
    /// </summary>
    private void ShowStoredControls()
    {
        if (settingtoggle is null) return;
        int stored = Prefs.ReadInt(SaveKeys.Control, 1);
        settingtoggle.SetValue(stored != 0);
    }

    private int ChosenVehicleIndex()
    {
        int chosen = Prefs.ReadInt(SaveKeys.Vehicle);
        int count = Math.Max(vehicles.Length, BicycleList.Length);
        if (chosen >= 1 && chosen <= count) return chosen - 1;
        // Only a hand-edited store gets here; drive the first vehicle rather than none.
        Log.Write($"FreeModeGameManager: stored vehicle {chosen} is out of range 1..{count}; using vehicle 1");
        return 0;
    }

    protected override void OnFrame()
    {
        if (target is not null && !target.IsDestroyed) Owner.Position = target.Position;
    }

    public void switchCameraFunction()
    {
        playClickSound();
        CameraTarget = Scenes.FirstTagged("MainCamera");
        ShowNextView();
    }

    /// <summary>Shows the view <see cref="cameraPosition"/> names and moves it on to the next.</summary>
    private void ShowNextView()
    {
        switch (cameraPosition)
        {
            case 1:
                maincamea?.SetSwitchedOn(true);
                cameradash?.SetSwitchedOn(false);
                greencam?.SetSwitchedOn(false);
                blackcam?.SetSwitchedOn(false);
                speedCard?.SetSwitchedOn(true);
                ShowDriver(true);
                SetFollow(8.18f, 4.62f);
                cameraPosition = 2;
                break;
            case 2:
                SetFollow(5.2f, 5.82f);
                cameraPosition = 3;
                break;
            case 3:
                maincamea?.SetSwitchedOn(false);
                cameradash?.SetSwitchedOn(true);
                greencam?.SetSwitchedOn(true);
                blackcam?.SetSwitchedOn(true);
                speedCard?.SetSwitchedOn(false);
                ShowDriver(false);
                cameraPosition = 1;
                break;
        }
    }

    /// <summary>The driver figure sits where the dashboard view looks from: hidden while that view is on.</summary>
    private void ShowDriver(bool shown)
    {
        if (Loader is null || Loader.ChildCount <= VehicleDesign.ExtrasChild) return;
        var extras = Loader.Child(VehicleDesign.ExtrasChild);
        if (extras.ChildCount > VehicleDesign.DriverExtra) extras.Child(VehicleDesign.DriverExtra).SetSwitchedOn(shown);
    }

    private void SetFollow(float distance, float height)
    {
        if (smoothFollowScript is null) return;
        smoothFollowScript.distance = distance;
        smoothFollowScript.height = height;
    }

    public void SettingTootgle()
    {
        bool on = settingtoggle?.IsOn ?? false;
        Prefs.WriteInt(SaveKeys.Control, on ? 1 : 0);
    }

    /// <summary>Lifts the vehicle from where it was at the last frame, and rights it if it lies on its side or roof.</summary>
    public void ResetCar1()
    {
        if (target is null || target.IsDestroyed) return;
        VehicleReset.Apply(target, Owner.Position);
    }

    public void PauseButton()
    {
        playClickSound();
        pauseFunction();
    }

    public void pauseFunction()
    {
        // The panel's "Main menu" loads at once: what the menu is made from is made now, while the game stands.
        Scenes.PrepareAhead(SceneNames.MainMenu);
        isPause = true;
        Clock.Scale = 0f;
        pauseMenu?.SetSwitchedOn(true);
    }

    public void resumeFunction()
    {
        isPause = false;
        pauseMenu?.SetSwitchedOn(false);
        Clock.Scale = 1f;
        // The settings screen over the pause panel may have switched the on-screen pedals.
        ShowStoredControls();
    }

    public void skipLevelButtonClick()
    {
        playClickSound();
        Clock.Scale = 0f;
    }

    /// <summary>
    /// A skip earns nothing: "Earning" and "Time" are cleared so the result screen never credits or
    /// shows what an earlier level left there.
    /// </summary>
    public void skipLevelyesButton()
    {
        Clock.Scale = 1f;
        Prefs.WriteInt(SaveKeys.Earning, 0);
        Prefs.WriteInt(SaveKeys.Time, 0);
        Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.LevelSkipped);
        Scenes.Load(SceneNames.GameOver);
    }

    public void skipLevelNoButton()
    {
        Clock.Scale = 1f;
        resumeFunction();
    }

    /// <summary>
    /// Free drive has no clock, so a completion stores 0 seconds left rather than a stale time; the result screen
    /// shows the time the drive took to the flag instead.
    /// </summary>
    public void LevelComplete()
    {
        Prefs.WriteInt(SaveKeys.Earning, 150);
        Prefs.WriteInt(SaveKeys.Time, 0);
        Prefs.WriteInt(SaveKeys.FlagTime, FlagSeconds);
        Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.LevelComplete);
        Scenes.Load(SceneNames.GameOver);
    }

    public void TimeOver()
    {
        Prefs.WriteInt(SaveKeys.Earning, 0);
        Prefs.WriteInt(SaveKeys.Time, 0);
        Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.TimeUp);
        Scenes.Load(SceneNames.GameOver);
    }

    public void restart()
    {
        playClickSound();
        Clock.Scale = 1f;
        Loading?.SetSwitchedOn(true);
        // The moor and the vehicles for the load at the end of the wait, made during it.
        Scenes.PrepareAhead(SceneNames.FreeMode);
        StartSequence(Wait());
    }

    public IEnumerator<Wait> Wait()
    {
        yield return Platform.Timing.Wait.GameSeconds(2);
        Scenes.Load(SceneNames.FreeMode);
    }

    public void Menu()
    {
        playClickSound();
        Clock.Scale = 1f;
        Scenes.Load(SceneNames.MainMenu);
    }

    public void playClickSound() => Get<SoundEmitter>()?.PlayOver(click);

    bool IBackKeyPausable.IsPausedByPlayer => isPause;

    void IBackKeyPausable.PauseFromBackKey() => PauseButton();

    void IBackKeyPausable.ResumeFromBackKey() => resumeFunction();

    void IBackKeyPausable.AnswerDialogBack() => skipLevelNoButton();
}
