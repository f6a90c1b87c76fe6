
namespace Cragmoor.Menus;

/// <summary>
/// The profile screen: a new player names the driver and accepts the privacy note; a returning
/// player is welcomed back by the stored name. Every edit of the name is stored at once.
/// </summary>
public sealed class ProfileInput : Script
{
    public const string DefaultName = "Player1";

    public string playerName = "";
    public UiTextField inputField = null!;
    public UiLabel welcomeName = null!;
    public UiLabel welcomeName1 = null!;
    public SceneObject welcomePanel = null!;
    public SceneObject welcomeBack = null!;
    public SceneObject profileCanvas = null!;
    public UiToggle ToggleValue = null!;
    public UiButton Privacy_Accept_Button = null!;

    private SoundEmitter? _speaker;

    protected override void OnCreated()
    {
        _speaker = Get<SoundEmitter>();
        if (Prefs.ReadInt(SaveKeys.Once, 0) != 0)
        {
            inputField.Text = Prefs.ReadString(SaveKeys.ProfileName);
            playerName = inputField.Text;
            welcomeBack.SetSwitchedOn(true);
            welcomeName.Text = playerName;
            welcomeName1.Text = playerName;
            return;
        }
        Prefs.WriteInt(SaveKeys.Once, 1);
        if (Prefs.ReadString(SaveKeys.ProfileName) != "") return;
        Prefs.WriteString(SaveKeys.ProfileName, DefaultName);
        playerName = Prefs.ReadString(SaveKeys.ProfileName);
        inputField.Text = playerName;
        welcomeName.Text = DefaultName;
        welcomeName1.Text = DefaultName;
    }

    /// <summary>The name confirmation: greets the player by the name in the field.</summary>
    public void ProfileName()
    {
        Click();
        playerName = inputField.Text;
        welcomePanel.SetSwitchedOn(true);
        welcomeName.Text = playerName;
    }

    public void WelcomeContinueButton()
    {
        Click();
        welcomePanel.SetSwitchedOn(false);
        profileCanvas.SetSwitchedOn(false);
        Scenes.LoadNext();
    }

    public void WelcomeBackContinueButton()
    {
        Click();
        Scenes.LoadNext();
    }

    /// <summary>
    /// Back from a greeting: "welcome back" goes on to the menu it was the way to; the new player's
    /// greeting returns to the name entry. The name entry of a first run has nothing behind it.
    /// </summary>
    protected override void OnFrame()
    {
        if (!Input.WasPressed(Key.Escape)) return;
        if (welcomeBack.IsLive) WelcomeBackContinueButton();
        else if (welcomePanel.IsLive)
        {
            Click();
            welcomePanel.SetSwitchedOn(false);
        }
    }

    /// <summary>Stores the field's text as it stands, empty or not.</summary>
    public void onNameChange() => Prefs.WriteString(SaveKeys.ProfileName, inputField.Text);

    /// <summary>The privacy toggle gates the accept button.</summary>
    public void ValueChange(bool value)
    {
        Click();
        Privacy_Accept_Button.Interactable = value;
    }

    private void Click() => _speaker?.PlayOver(SoundLibrary.Click);
}
