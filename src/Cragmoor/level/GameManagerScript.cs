using Cragmoor.Platform.Physics;
using Cragmoor.Platform.Vehicles;
using Cragmoor.Records;
using Cragmoor.Vehicle;

namespace Cragmoor.Level;

/// <summary>
/// Runs one level of "GamePlay" in any mode: sets the chosen vehicle on its level's start, counts the
/// start down, keeps the level clock and the score, ends the level three ways, and serves the pause,
/// restart, reset and main-menu buttons.
/// </summary>
public sealed class GameManagerScript : Script, IBackKeyPausable
{
    public const int NormalMode = 1;
    public const int FreeDriveMode = 2;
    public const int JumpMode = 3;
    public const int FirstLevel = 1;
    public const int FirstJumpLevel = 6;
    public const int LastLevel = 10;

    /// <summary>The driven vehicle's child that shows the speed effect, and the speed above which it shows.</summary>
    public const int SpeedEffectChild = 1;
    public const float SpeedEffectKmh = 60f;

    public SceneObject? Wasted;
    public SceneObject? pauseMenu;
    public SceneObject? target;
    public SceneObject? OutSideCamera;
    public SceneObject? CameraTarget;
    public bool isPause;
    public bool gameOver;
    public int cameraPosition;
    public bool startPosition;
    public bool endPosition;
    public float mytime;
    public float timeBarValue;
    public float totalTime;
    public int earning;
    public UiLabel? timeRemaning;
    public UiLabel? scoreshow;
    public SoundClip? click;
    public SoundClip? Counter_SOUND;
#pragma warning disable CS0169, IDE0044 // kept with the script's fields; no level sets it
    private bool isLevelSeven;
#pragma warning restore CS0169, IDE0044
    public SceneObject? Loading;
    public List<SceneObject> Spawnpoints = new();
    public SceneObject? loaderspawnobj;
    public SceneObject? Loader;
    public SceneObject?[] Cars = Array.Empty<SceneObject?>();
    public int levelpref;
    public bool istart;
    public LevelInfo[] levels = Array.Empty<LevelInfo>();
    public SceneObject? controls;
    public SceneObject? CurrentEndPoint;
    public SceneObject? levelfailedimage;
    public SceneObject? counter;
    public UiLabel? GoText;
    public SceneObject? timebg;
    public SceneObject? coinbg;
    public SceneObject? info;
    /// <summary>The game manager of the host's running level, if one has started.</summary>
    public static GameManagerScript? instance(SceneContext context) => GameRun.For(context).Get<GameManagerScript>();

    public SceneObject? jumplevels;
    public SceneObject? oldlevels;

    /// <summary>The pause dialog's line and the how-to panel's goal: free drive has no clock, so it says otherwise.</summary>
    public UiLabel? pauseLine;
    public UiLabel? infoGoal;

    public const string FreeDrivePauseLine = "The moor will wait.";
    public const string FreeDriveGoal = "No clock and no checkpoints: drive wherever you like.";

    private int gscore;
    private bool _finishCrossed;
    private PlayerSettings _settings = null!;
    private int _vehicleNumber = 1;

    // The whole seconds the clock label shows, so it is rebuilt once a second rather than every frame.
    private int _shownSeconds = int.MinValue;

    // ---- set-up ----

    protected override void OnCreated()
    {
        GameRun.For(Context).Set(this);
        _settings = PlayerSettings.For(Context);
        controls?.SetSwitchedOn(false);
        int mode = Prefs.ReadInt(SaveKeys.ModeSelect);
        if (mode == NormalMode)
        {
            jumplevels?.SetSwitchedOn(false);
            oldlevels?.SetSwitchedOn(true);
            LStart();
        }
        else if (mode == JumpMode)
        {
            jumplevels?.SetSwitchedOn(true);
            oldlevels?.SetSwitchedOn(false);
            jLStart();
        }
        else
        {
            // No mode (or a hand-edited one) would leave no vehicle at all: drive freely instead.
            if (mode != FreeDriveMode) Log.Write($"GameManagerScript: modeSelect {mode} is not a mode; free drive instead");
            FreeDriveSetUp();
        }

        if (Prefs.ReadInt(SaveKeys.Info) != 0)
        {
            info?.SetSwitchedOn(false);
            GoText?.Owner.SetSwitchedOn(true);
            StartSequence(two());
        }
        else
        {
            info?.SetSwitchedOn(true);
            Prefs.WriteInt(SaveKeys.Info, 1);
        }
    }

    private void FreeDriveSetUp()
    {
        RunTiming.End(Context);
        jumplevels?.SetSwitchedOn(false);
        oldlevels?.SetSwitchedOn(true);
        target = ChosenCar();
        target?.SetSwitchedOn(true);
        timebg?.SetSwitchedOn(false);
        coinbg?.SetSwitchedOn(false);
        if (pauseLine is not null) pauseLine.Text = FreeDrivePauseLine;
        if (infoGoal is not null) infoGoal.Text = FreeDriveGoal;
        loaderspawnobj?.SetSwitchedOn(false);
        Loading?.SetSwitchedOn(false);
    }

    public void LStart() => StartLevel(LevelToPlay(SaveKeys.Level, FirstLevel));

    public void jLStart() => StartLevel(LevelToPlay(SaveKeys.JumpLevel, FirstJumpLevel));

    private void StartLevel(int level)
    {
        Context.Audio.Paused = false;
        controls?.SetSwitchedOn(false);
        target = ChosenCar();
        levelpref = level;
        Context.Device.SetKeepScreenAwake(true);
        int i = level - 1;
        var entry = i < levels.Length ? levels[i] : null;
        if (entry is null) Log.Write($"GameManagerScript: level {level} has no entry in levels ({levels.Length})");
        entry?.EndPoint?.Parent?.SetSwitchedOn(true);
        CurrentEndPoint = entry?.EndPoint;
        Loader = target;
        Loader?.SetSwitchedOn(true);
        if (loaderspawnobj is not null)
            for (int c = 0; c < loaderspawnobj.ChildCount; c++) Spawnpoints.Add(loaderspawnobj.Child(c));
        var spawn = i < Spawnpoints.Count && Spawnpoints[i].ChildCount > 0 ? Spawnpoints[i].Child(0) : null;
        if (Loader is not null && spawn is not null)
        {
            Loader.Position = spawn.Position;
            Loader.Rotation = spawn.Rotation;
        }
        mytime = entry?.levelTime ?? 0f;
        var course = Prefs.ReadInt(SaveKeys.ModeSelect) == JumpMode ? CourseKey.Jump(level) : CourseKey.Normal(level);
        RunTiming.Begin(Context, course, _vehicleNumber, entry?.checkPoints.Length ?? 0);
        GameRun.For(Context).Set<RecordOutcome>(null);
        RecordBook.For(Context);
        var controller = target?.Get<VehicleController>();
        if (controller is not null) controller.Enabled = true;
        Loading?.SetSwitchedOn(false);
    }

    /// <summary>The stored vehicle's object; an unknown number drives vehicle 1, as the chase camera then follows it.</summary>
    private SceneObject? ChosenCar()
    {
        int chosen = Prefs.ReadInt(SaveKeys.Vehicle);
        if (chosen < 1 || chosen > Cars.Length)
        {
            Log.Write($"GameManagerScript: stored vehicle {chosen} is out of range 1..{Cars.Length}; using vehicle 1");
            chosen = 1;
        }
        _vehicleNumber = chosen;
        return chosen <= Cars.Length ? Cars[chosen - 1] : null;
    }

    /// <summary>The stored level number, or the nearest level of the mode when a hand edit put it out of range.</summary>
    private int LevelToPlay(string key, int first)
    {
        int stored = Prefs.ReadInt(key);
        int level = Math.Clamp(stored, first, LastLevel);
        if (level != stored) Log.Write($"GameManagerScript: stored {key} {stored} is out of range {first}..{LastLevel}; playing level {level}");
        return level;
    }

    // ---- countdown ----

    public void OnclickInfo()
    {
        playClickSound();
        info?.SetSwitchedOn(false);
        GoText?.Owner.SetSwitchedOn(true);
        StartSequence(two());
    }

    public void playClickSound() => Get<SoundEmitter>()?.PlayOver(click);

    private void Beep() => GoText?.Owner.Get<SoundEmitter>()?.PlayOver(Counter_SOUND);

    public IEnumerator<Platform.Timing.Wait> two()
    {
        Beep();
        yield return Platform.Timing.Wait.RealSeconds(1);
        Loading?.SetSwitchedOn(false);
        ShowCount("2", restart: false);
        StartSequence(three());
    }

    public IEnumerator<Platform.Timing.Wait> three()
    {
        Beep();
        yield return Platform.Timing.Wait.RealSeconds(1);
        ShowCount("1", restart: true);
        StartSequence(Go());
    }

    public IEnumerator<Platform.Timing.Wait> Go()
    {
        Beep();
        yield return Platform.Timing.Wait.RealSeconds(1);
        ShowCount("GO", restart: true);
        StartSequence(HideShow());
    }

    public IEnumerator<Platform.Timing.Wait> HideShow()
    {
        Beep();
        yield return Platform.Timing.Wait.RealSeconds(1);
        GoText?.Owner.SetSwitchedOn(false);
        counter?.SetSwitchedOn(false);
        // On time even when paused: they wait under the pause menu, which stays on top, and resume leaves them shown.
        controls?.SetSwitchedOn(true);
        RunTiming.For(Context)?.Start(Context.Physics.StepCount);
    }

    /// <summary>Switching the text's object off and on again replays the animation it plays when shown.</summary>
    private void ShowCount(string text, bool restart)
    {
        if (GoText is null) return;
        if (restart) GoText.Owner.SetSwitchedOn(false);
        GoText.Text = text;
        GoText.Owner.SetSwitchedOn(true);
    }

    // ---- every frame: speed effect, following the vehicle, the clock ----

    protected override void OnFrame()
    {
        var driven = Context.Vehicles.Active;
        if (driven is not null && driven.Owner.ChildCount > SpeedEffectChild)
            driven.Owner.Child(SpeedEffectChild).SetSwitchedOn(driven.SpeedKmh > SpeedEffectKmh && !_settings.ReducedMotion);
        if (target is not null && !target.IsDestroyed) Owner.Position = target.Position;
        int mode = Prefs.ReadInt(SaveKeys.ModeSelect);
        if (mode is NormalMode or JumpMode) TimeCalcultion();
    }

    public void TimeCalcultion()
    {
        if (gameOver) return;
        if (!(mytime >= 0f))
        {
            TimeOver();
            return;
        }
        mytime -= Clock.Delta;
        int whole = (int)Math.Clamp(mytime, -1f, 1e9f);
        if (whole == _shownSeconds) return;
        _shownSeconds = whole;
        if (timeRemaning is not null) timeRemaning.Text = ClockText.For(whole);
    }

    public void scoreadd()
    {
        gscore += 10;
        if (scoreshow is not null) scoreshow.Text = gscore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- level ends ----

    /// <summary>The finish: coins and the seconds left. Ignored once a crash or the clock has ended the level.</summary>
    public void LevelComplete()
    {
        if (gameOver) return;
        if (RunTiming.For(Context) is { Finished: true } run)
        {
            var outcome = RecordBook.For(Context).Submit(run.Course, run.Vehicle, run.Result, run.Splits);
            GameRun.For(Context).Set(outcome);
            GhostRecorder.For(Context)?.KeepIfRecord(run, outcome);
        }
        Prefs.WriteInt(SaveKeys.Earning, 150);
        Prefs.WriteInt(SaveKeys.Time, WholeSeconds(mytime));
        controls?.SetSwitchedOn(false);
        Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.LevelComplete);
        Scenes.Load(SceneNames.GameOver);
    }

    /// <summary>A fail zone: the crash banner for 3 seconds, the vehicle gone. Ignored once the level has ended.</summary>
    public void LevelFailed()
    {
        if (gameOver) return;
        gameOver = true;
        controls?.SetSwitchedOn(false);
        Prefs.WriteInt(SaveKeys.Earning, 0);
        Prefs.WriteInt(SaveKeys.Time, 0);
        Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.Crash);
        Wasted?.SetSwitchedOn(true);
        StartSequence(WastedApplyCoroutine());
        var vehicle = DrivenVehicle();
        SetKinematic(vehicle, true);
        vehicle?.SetSwitchedOn(false);
    }

    /// <summary>
    /// The vehicle crossed the finish: the level is over bar its 7 s wait, though the clock runs on (it may still
    /// end in time-up), so nothing hands the driving back.
    /// </summary>
    public void FinishCrossed()
    {
        if (LevelEnded) return;
        _finishCrossed = true;
        RunTiming.For(Context)?.Finish(Context.Physics.StepCount, mytime, gscore);
    }

    /// <summary>Finished, crashed or out of time: the driving is over, whatever the result screen will say.</summary>
    public bool LevelEnded => gameOver || _finishCrossed;

    public IEnumerator<Platform.Timing.Wait> WastedApplyCoroutine()
    {
        yield return Platform.Timing.Wait.GameSeconds(3);
        Scenes.Load(SceneNames.GameOver);
    }

    public void TimeOver()
    {
        if (gameOver) return;
        gameOver = true;
        Prefs.WriteInt(SaveKeys.Earning, 0);
        Prefs.WriteInt(SaveKeys.Time, 0);
        Prefs.WriteString(SaveKeys.GameOver, SaveKeys.Outcome.TimeUp);
        Scenes.LoadInBackground(SceneNames.GameOver);
    }

    private static int WholeSeconds(float seconds) => float.IsFinite(seconds) ? (int)Math.Clamp(seconds, int.MinValue, int.MaxValue) : 0;

    // ---- buttons ----

    /// <summary>Lifts the vehicle from where it was at the last frame, and rights it if it lies on its side or roof.</summary>
    public void ResetCar1()
    {
        if (target is null || target.IsDestroyed) return;
        VehicleReset.Apply(target, Owner.Position);
    }

    /// <summary>Freezes the level. Once the level has ended there is nothing to pause: the next scene is on its way.</summary>
    public void pauseFunction()
    {
        if (gameOver) return;
        playClickSound();
        SetKinematic(DrivenVehicle(), true);
        SetController(false);
        controls?.SetSwitchedOn(false);
        isPause = true;
        Clock.Scale = 0f;
        Context.Audio.Paused = true;
        pauseMenu?.SetSwitchedOn(true);
    }

    public void resumeFunction()
    {
        playClickSound();
        // A level that has ended stays ended: resume gives back the clock and the sound, never the driving.
        if (!LevelEnded)
        {
            SetController(true);
            SetKinematic(DrivenVehicle(), false);
            // Before "GO" the controls stay hidden: a pause must not hand them out early.
            if (counter is null || !counter.IsSwitchedOn) controls?.SetSwitchedOn(true);
        }
        isPause = false;
        Context.Audio.Paused = false;
        pauseMenu?.SetSwitchedOn(false);
        Clock.Scale = 1f;
    }

    public void restart()
    {
        playClickSound();
        SetKinematic(DrivenVehicle(), true);
        Clock.Scale = 1f;
        Loading?.SetSwitchedOn(true);
        StartSequence(Wait());
    }

    public IEnumerator<Platform.Timing.Wait> Wait()
    {
        yield return Platform.Timing.Wait.GameSeconds(2.5);
        Scenes.LoadInBackground(SceneNames.GamePlay);
    }

    public void Menu()
    {
        playClickSound();
        Clock.Scale = 1f;
        SetKinematic(DrivenVehicle(), true);
        Loading?.SetSwitchedOn(true);
        StartSequence(menuWait());
    }

    public IEnumerator<Platform.Timing.Wait> menuWait()
    {
        yield return Platform.Timing.Wait.GameSeconds(7);
        Scenes.LoadInBackground(SceneNames.MainMenu);
    }

    /// <summary>The active vehicle, found by its tag as the course objects find it.</summary>
    private SceneObject? DrivenVehicle() => Scenes.FirstTagged(Tags.Player);

    private static void SetKinematic(SceneObject? vehicle, bool kinematic)
    {
        var body = vehicle?.Get<RigidBody>();
        if (body is not null) body.FollowsTransform = kinematic;
    }

    private void SetController(bool enabled)
    {
        var controller = target?.Get<VehicleController>();
        if (controller is not null) controller.Enabled = enabled;
    }

    bool IBackKeyPausable.IsPausedByPlayer => isPause;

    void IBackKeyPausable.PauseFromBackKey() => pauseFunction();

    void IBackKeyPausable.ResumeFromBackKey() => resumeFunction();
}
