using Cragmoor.Level;
using Cragmoor.Menus;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
using Cragmoor.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class ProfileTests
{
    [Fact]
    public void FirstRunStoresTheDefaultNameAndShowsNoPanel()
    {
        using var game = new TestGame(SceneNames.Profile);
        game.Frame();
        var profile = game.Find<ProfileInput>();

        Assert.Equal(1, game.Prefs.ReadInt(SaveKeys.Once));
        Assert.Equal("Player1", game.Prefs.ReadString(SaveKeys.ProfileName));
        Assert.Equal("Player1", profile.inputField.Text);
        Assert.Equal("Player1", profile.playerName);
        Assert.Equal("Player1", profile.welcomeName.Text);
        Assert.Equal("Player1", profile.welcomeName1.Text);
        Assert.False(profile.welcomePanel.IsSwitchedOn);
        Assert.False(profile.welcomeBack.IsSwitchedOn);
        Assert.True(game.Host.Ui.IsReachable(profile.inputField));
    }

    [Fact]
    public void FirstRunWithANameAlreadyStoredKeepsItAndPrefillsNothing()
    {
        using var game = new TestGame(SceneNames.Profile, beforeStart: h => h.Prefs.WriteString(SaveKeys.ProfileName, "Ash"));
        var profile = game.Find<ProfileInput>();

        Assert.Equal(1, game.Prefs.ReadInt(SaveKeys.Once));
        Assert.Equal("Ash", game.Prefs.ReadString(SaveKeys.ProfileName));
        Assert.Equal("", profile.inputField.Text);
        Assert.False(profile.welcomeBack.IsSwitchedOn);
    }

    [Fact]
    public void EveryEditOfTheNameIsStoredAtOnceEvenAnEmptyOne()
    {
        using var game = new TestGame(SceneNames.Profile);
        var field = game.Find<ProfileInput>().inputField;
        var stored = new List<string>();
        void Record() => stored.Add(game.Prefs.ReadString(SaveKeys.ProfileName));

        game.Backspace(field, "Player1".Length, Record);
        game.Type(field, "Rø wan!", Record);

        Assert.Equal(new[] { "Player", "Playe", "Play", "Pla", "Pl", "P", "", "R", "Rø", "Rø ", "Rø w", "Rø wa", "Rø wan", "Rø wan!" }, stored);
        Assert.Equal("Rø wan!", field.Text);
    }

    [Fact]
    public void AcceptWorksOnlyWhileThePrivacyToggleIsOn()
    {
        using var game = new TestGame(SceneNames.Profile);
        var profile = game.Find<ProfileInput>();
        var accept = profile.Privacy_Accept_Button;
        game.Backspace(profile.inputField, 7);
        game.Type(profile.inputField, "Rowan");

        game.Click(accept);
        Assert.False(profile.welcomePanel.IsSwitchedOn);

        game.Click(profile.ToggleValue);
        game.Click(profile.ToggleValue);
        Assert.False(accept.Interactable);
        game.Click(accept);
        Assert.False(profile.welcomePanel.IsSwitchedOn);

        game.Click(profile.ToggleValue);
        Assert.True(accept.Interactable);
        game.Click(accept);
        Assert.True(profile.welcomePanel.IsSwitchedOn);
        Assert.Equal("Rowan", profile.welcomeName.Text);
        Assert.Equal("Rowan", profile.playerName);
        // The welcome panel covers the form.
        Assert.False(game.Host.Ui.IsReachable(profile.inputField));

        game.Press("ProfileInput.WelcomeContinueButton");
        Assert.Equal(SceneNames.MainMenu, game.SceneName);
    }

    [Theory]
    [InlineData("Rowan")]
    [InlineData("")]
    public void SecondRunWelcomesBackByTheStoredName(string name)
    {
        using var first = new TestGame(SceneNames.Profile);
        var field = first.Find<ProfileInput>().inputField;
        first.Backspace(field, 7);
        first.Type(field, name);

        // Left without confirming: the typed name is what the next run finds.
        using var second = first.Restart(SceneNames.Profile);
        second.Frame();
        var profile = second.Find<ProfileInput>();

        Assert.True(profile.welcomeBack.IsSwitchedOn);
        Assert.False(profile.welcomePanel.IsSwitchedOn);
        Assert.Equal(name, profile.welcomeName1.Text);
        Assert.Equal(name, profile.welcomeName.Text);
        Assert.Equal(name, profile.inputField.Text);
        Assert.Equal(name, second.Prefs.ReadString(SaveKeys.ProfileName));

        // The whole name entry lies under the panel: the pointer reaches the panel, never the form.
        foreach (var control in new UiControl[] { profile.inputField, profile.ToggleValue, profile.Privacy_Accept_Button })
            Assert.Same(profile.welcomeBack, Root(second.Host.Ui.HitTest(control.ScreenRect.Center)));
        second.Click(profile.ToggleValue);
        Assert.False(profile.ToggleValue.IsOn);

        second.Press("ProfileInput.WelcomeBackContinueButton");
        Assert.Equal(SceneNames.MainMenu, second.SceneName);
    }

    private static SceneObject? Root(UiElement? element)
    {
        var obj = element?.Owner;
        while (obj?.Parent is not null) obj = obj.Parent;
        return obj;
    }
}
