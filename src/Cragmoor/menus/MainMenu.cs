using Cragmoor.World;

namespace Cragmoor.Menus;

/// <summary>
/// The menu scene's first screen: Play leads to the showroom after a loading wait, free drive is one press
/// away, a rate-us dialog comes back every third opening until the player rates, and the exit dialog
/// shows while Escape (or the pad's B, which the input reads as Escape) is held.
/// </summary>
public sealed class MainMenu : Script
{
    /// <summary>Seconds between Play and the showroom.</summary>
    public const float PlayWait = 5.5f;

    public SceneObject mcam = null!;
    public SceneObject vcam = null!;
    public SceneObject Loading = null!;
    public SceneObject VehicleSelction = null!;
    public SceneObject MainMenupanel = null!;
    public SceneObject vehicleselectionscript = null!;
    public SceneObject mainmenuscript = null!;
    public SceneObject cars = null!;
    public SoundClip? click;
    public SceneObject exitdialoge = null!;
    public SceneObject RateUsDialog = null!;

    /// <summary>Greets the driver by name; a long name is cut on screen, never in the store.</summary>
    public UiLabel? DriverLabel;

    /// <summary>The profile's name entry, laid over the menu for a returning player.</summary>
    public SceneObject? ProfilePanel;
    public UiTextField? ProfileField;

    private SoundEmitter? _speaker;

    // Set by a back press this screen saw itself, cleared on release: a hold that began on another screen,
    // or that a panel over the menu took, never opens the exit dialog.
    private bool _backHold;

    protected override void OnCreated()
    {
        _speaker = Get<SoundEmitter>();
        Context.Device.SetKeepScreenAwake(true);
        // Every way on from here drives on the moor: have it made before a button asks for it.
        OffroadWorld.GenerateAhead();
    }

    protected override void OnActivated()
    {
        Context.Audio.Paused = false;
        int c = Prefs.ReadInt(SaveKeys.ShowRateDialog, SaveKeys.ShowRateDialogDefault);
        int r = Prefs.ReadInt(SaveKeys.AlreadyRated, 0);
        if (r == 1) RateUsDialog.SetSwitchedOn(false);
        else if (r == 0 && c % 3 == 0) ShowRateDialog();
        Prefs.WriteInt(SaveKeys.ShowRateDialog, c + 1);
        _backHold = false;
        ShowDriver();
    }

    private bool BackPressed => Input.WasPressed(Key.Escape);

    private bool BackHeld => Input.IsDown(Key.Escape);

    protected override void OnFrame()
    {
        if (ProfilePanel is { IsSwitchedOn: true })
        {
            if (BackPressed) CloseProfile();
            Input.Consume(Key.Escape);
            return;
        }
        // Back answers the rate dialog first ("Later"), rather than stacking the exit dialog over it.
        if (BackPressed && RateUsDialog.IsLive && !exitdialoge.IsSwitchedOn)
        {
            Input.Consume(Key.Escape);
            laterDialogButton();
            return;
        }
        // A new press once the dialog is up is Back, as on every dialog: it answers "No".
        if (BackPressed && exitdialoge.IsSwitchedOn && !_backHold)
        {
            Input.Consume(Key.Escape);
            ExitDialogNoButton();
            return;
        }
        if (BackPressed) _backHold = true;
        if (!BackHeld) _backHold = false;
        // Shown every frame of the hold: closing it while the key is still down brings it straight back.
        if (_backHold) exitdialoge.SetSwitchedOn(true);
    }

    public void Play()
    {
        Click();
        Loading.SetSwitchedOn(true);
        StartSequence(Wait());
    }

    private IEnumerator<Wait> Wait()
    {
        yield return Platform.Timing.Wait.GameSeconds(PlayWait);
        VehicleSelction.SetSwitchedOn(true);
        vehicleselectionscript.SetSwitchedOn(true);
        cars.SetSwitchedOn(true);
        mcam.SetSwitchedOn(false);
        vcam.SetSwitchedOn(true);
        mainmenuscript.SetSwitchedOn(false);
        MainMenupanel.SetSwitchedOn(false);
        Loading.SetSwitchedOn(false);
    }

    /// <summary>Straight out to the moor: free drive needs no vehicle or level choice.</summary>
    public void FreeDrive()
    {
        Click();
        if (Scenes.Loading is not null) return;
        // The result screen reads the mode: a stale level mode would let the flag unlock a level.
        Prefs.WriteInt(SaveKeys.ModeSelect, 2);
        if (Prefs.ReadInt(SaveKeys.Vehicle) == 0) Prefs.WriteInt(SaveKeys.Vehicle, 1);
        Loading.SetSwitchedOn(true);
        Scenes.LoadInBackground(SceneNames.FreeMode);
    }

    public void ShowRateDialog() => RateUsDialog.SetSwitchedOn(true);

    public void RateUsButton()
    {
        Prefs.WriteInt(SaveKeys.AlreadyRated, 1);
        Click();
        Context.Device.OpenUrl(GameSettings.For(Context).StorePageUrl);
        RateUsDialog.SetSwitchedOn(false);
    }

    public void RateUsLink()
    {
        Prefs.WriteInt(SaveKeys.AlreadyRated, 1);
        Click();
        Context.Device.OpenUrl(GameSettings.For(Context).StorePageUrl);
    }

    public void laterDialogButton()
    {
        Click();
        RateUsDialog.SetSwitchedOn(false);
    }

    public void Ad1()
    {
        Click();
        Context.Device.OpenUrl(GameSettings.For(Context).PromoGameCUrl);
    }

    public void Ad2()
    {
        Click();
        Context.Device.OpenUrl(GameSettings.For(Context).PromoGameDUrl);
    }

    public void MoreAppsButton()
    {
        Click();
        Context.Device.OpenUrl(GameSettings.For(Context).DeveloperPageUrl);
    }

    /// <summary>The visible way to the exit dialog, for a player who does not know Escape opens it.</summary>
    public void OpenExitDialog()
    {
        Click();
        exitdialoge.SetSwitchedOn(true);
    }

    public void ExitDialogYesButton()
    {
        Click();
        Context.Device.Quit();
    }

    public void ExitDialogNoButton()
    {
        Click();
        exitdialoge.SetSwitchedOn(false);
    }

    /// <summary>A returning player renames the driver: the field opens with the name selected.</summary>
    public void EditProfile()
    {
        Click();
        if (ProfilePanel is null || ProfileField is null) return;
        ProfileField.Text = Prefs.ReadString(SaveKeys.ProfileName);
        ProfilePanel.SetSwitchedOn(true);
        // Text set from code is selected when the field takes the focus: typing replaces the name.
        Context.Ui.GiveFocus(ProfileField);
    }

    /// <summary>Every edit is stored at once, as on the profile screen.</summary>
    public void ProfileNameChanged()
    {
        if (ProfileField is null) return;
        Prefs.WriteString(SaveKeys.ProfileName, ProfileField.Text);
        ShowDriver();
    }

    public void CloseProfile()
    {
        Click();
        ProfilePanel?.SetSwitchedOn(false);
    }

    private void ShowDriver()
    {
        if (DriverLabel is null) return;
        string name = Prefs.ReadString(SaveKeys.ProfileName);
        DriverLabel.Text = name.Length == 0 ? "Welcome, driver" : "Driver: " + name;
    }

    private void Click()
    {
        if (click is not null) _speaker?.PlayOver(click);
    }
}
