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

    protected override void OnCreated()
    {
        _speaker = Get<SoundEmitter>();
        Device.SetKeepScreenAwake(true);
        Audio.Paused = false;
    }

    protected override void OnActivated()
    {
        if (DriverLabel is null) return;
        string name = Prefs.ReadString(SaveKeys.ProfileName);
        DriverLabel.Text = name.Length == 0 ? "Welcome, driver" : "Driver: " + name;
    }

    protected override void OnFrame()
    {
        if (QuitDialog is not null && Input.WasPressed(Key.Escape))
        {
            _speaker?.PlayOver(SoundLibrary.Beep, 0.5f);
            QuitDialog.SetActive(!QuitDialog.ActiveSelf);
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
        QuitDialog?.SetActive(false);
    }

    private void Click() => _speaker?.PlayOver(SoundLibrary.Click);
}
