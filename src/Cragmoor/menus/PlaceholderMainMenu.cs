using Cragmoor.Level;
using Cragmoor.Scenes;
using Cragmoor.Services;

namespace Cragmoor.Menus;

/// <summary>
/// Stand-in main menu until the real menus arrive: greets the driver and leads to the results, the
/// profile, or out of the game. Escape opens a small quit dialog.
/// </summary>
public sealed class PlaceholderMainMenu : Script
{
    private SoundEmitter? _speaker;

    public UiLabel? DriverLabel { get; set; }
    public SceneObject? QuitDialog { get; set; }
    public UiLabel? VehicleLabel { get; set; }

    /// <summary>Shown while free drive loads in the background.</summary>
    public SceneObject? LoadingPanel { get; set; }

    /// <summary>Vehicle names in the order of the vehicle list; the label shows the chosen one.</summary>
    public string[] VehicleNames { get; set; } = Array.Empty<string>();

    protected override void OnCreated()
    {
        _speaker = Get<SoundEmitter>();
        Device.SetKeepScreenAwake(true);
        Audio.Paused = false;
    }

    protected override void OnActivated()
    {
        ShowVehicle();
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
