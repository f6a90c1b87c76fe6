using Cragmoor.Level;
using Cragmoor.Scenes;
using Cragmoor.Services;
using Cragmoor.World;

namespace Cragmoor.Menus;

/// <summary>
/// Stand-in main menu until the real menus arrive: greets the driver and leads to a level, free drive,
/// the results, the profile, or out of the game. Escape opens a small quit dialog.
/// </summary>
public sealed class PlaceholderMainMenu : Script
{
    private SoundEmitter? _speaker;

    // The level chooser's place: normal levels 1 to 10 first, then jump levels 6 to 10.
    private int _levelChoice;

    public UiLabel? DriverLabel { get; set; }
    public SceneObject? QuitDialog { get; set; }
    public UiLabel? VehicleLabel { get; set; }

    /// <summary>Shown while free drive loads in the background.</summary>
    public SceneObject? LoadingPanel { get; set; }

    /// <summary>Shows the chosen level: "Level 3" or "Jump level 8".</summary>
    public UiLabel? LevelLabel { get; set; }

    /// <summary>Vehicle names in the order of the vehicle list; the label shows the chosen one.</summary>
    public string[] VehicleNames { get; set; } = Array.Empty<string>();

    protected override void OnCreated()
    {
        _speaker = Get<SoundEmitter>();
        Device.SetKeepScreenAwake(true);
        Audio.Paused = false;
        // Every way on from here drives on the moor: have it made before a button asks for it.
        OffroadWorld.GenerateAhead();
    }

    protected override void OnActivated()
    {
        ShowVehicle();
        _levelChoice = StoredLevelChoice();
        ShowLevel();
        if (DriverLabel is null) return;
        string name = Prefs.ReadString(SaveKeys.ProfileName);
        DriverLabel.Text = name.Length == 0 ? "Welcome, driver" : "Driver: " + name;
    }

    private int VehicleCount => Math.Max(1, VehicleNames.Length);

    /// <summary>The stored vehicle, kept inside the list (a fresh install has none yet).</summary>
    private int ChosenVehicle => Math.Clamp(Prefs.ReadInt(SaveKeys.Vehicle), 1, VehicleCount);

    private void ShowVehicle()
    {
        if (VehicleLabel is null) return;
        int n = ChosenVehicle;
        VehicleLabel.Text = n <= VehicleNames.Length ? VehicleNames[n - 1] : $"Vehicle {n}";
    }

    public void NextVehicle() => StepVehicle(1);

    public void PreviousVehicle() => StepVehicle(-1);

    private void StepVehicle(int step)
    {
        Click();
        int n = (ChosenVehicle - 1 + step + VehicleCount) % VehicleCount + 1;
        Prefs.WriteInt(SaveKeys.Vehicle, n);
        ShowVehicle();
    }

    public void FreeDrive()
    {
        if (Scenes.Loading is not null) return;
        Click();
        Prefs.WriteInt(SaveKeys.Vehicle, ChosenVehicle);
        // The moor takes a moment to make the first time: the menu stays live behind a loading panel.
        LoadingPanel?.SetSwitchedOn(true);
        Scenes.LoadInBackground(SceneNames.FreeMode);
    }

    private const int NormalLevels = 10;
    private const int FirstJumpLevel = 6;
    private const int LevelChoices = NormalLevels + NormalLevels - FirstJumpLevel + 1;

    private bool ChoiceIsJump => _levelChoice >= NormalLevels;
    private int ChoiceLevel => ChoiceIsJump ? _levelChoice - NormalLevels + FirstJumpLevel : _levelChoice + 1;

    /// <summary>The level last played, so the chooser opens where the player left off.</summary>
    private int StoredLevelChoice()
    {
        if (Prefs.ReadInt(SaveKeys.ModeSelect) == 3)
            return NormalLevels + Math.Clamp(Prefs.ReadInt(SaveKeys.JumpLevel), FirstJumpLevel, NormalLevels) - FirstJumpLevel;
        return Math.Clamp(Prefs.ReadInt(SaveKeys.Level), 1, NormalLevels) - 1;
    }

    private void ShowLevel()
    {
        if (LevelLabel is null) return;
        LevelLabel.Text = (ChoiceIsJump ? "Jump level " : "Level ") + ChoiceLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void NextLevel() => StepLevel(1);

    public void PreviousLevel() => StepLevel(-1);

    private void StepLevel(int step)
    {
        Click();
        _levelChoice = (_levelChoice + step + LevelChoices) % LevelChoices;
        ShowLevel();
    }

    /// <summary>Plays the chosen level, loading it in the background behind the loading panel as free drive does.</summary>
    public void Play()
    {
        if (Scenes.Loading is not null) return;
        Click();
        Prefs.WriteInt(SaveKeys.Vehicle, ChosenVehicle);
        Prefs.WriteInt(SaveKeys.ModeSelect, ChoiceIsJump ? 3 : 1);
        Prefs.WriteInt(ChoiceIsJump ? SaveKeys.JumpLevel : SaveKeys.Level, ChoiceLevel);
        LoadingPanel?.SetSwitchedOn(true);
        Scenes.LoadInBackground(SceneNames.GamePlay);
    }

    protected override void OnFrame()
    {
        if (QuitDialog is not null && Input.WasPressed(Key.Escape))
        {
            _speaker?.PlayOver(SoundLibrary.Beep, 0.5f);
            QuitDialog.SetSwitchedOn(!QuitDialog.IsSwitchedOn);
        }
    }

    public void ShowResults()
    {
        Click();
        Scenes.Load(SceneNames.GameOver);
    }

    public void EditProfile()
    {
        Click();
        Scenes.Load(SceneNames.Profile);
    }

    public void Quit()
    {
        Click();
        Device.Quit();
    }

    public void CloseQuitDialog()
    {
        Click();
        QuitDialog?.SetSwitchedOn(false);
    }

    private void Click() => _speaker?.PlayOver(SoundLibrary.Click);
}
