/*
 * Drives the profile scene through a running TestGame: name entry, privacy consent, the welcome
 * panels and the way on to the main menu. Two stored values carry the state between runs:
 * SaveKeys.Once tells a first run from a later one, and SaveKeys.ProfileName follows the input
 * field key by key. Tests of a returning player therefore play a first run and then call Restart,
 * which starts a second game on what the first one stored. Checks read both the ProfileInput
 * script and the preferences, since the two must agree.
 */
using Cragmoor.Common;
using Cragmoor.Menus;
using Cragmoor.Platform.Scenes;
using Cragmoor.Platform.Ui;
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
        // The name goes in before the scene starts but Once does not, so this still counts as a
        // first run; the stored name is then left alone and the field stays empty.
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
        // Called after each key, so the list shows what was in the store at every step and not
        // just the final name.
        void Record() => stored.Add(game.Prefs.ReadString(SaveKeys.ProfileName));

        // The prefilled name is selected: one backspace clears it.
        game.Backspace(field, 1, Record);
        game.Type(field, "Rø wan!", Record);
        game.Backspace(field, 2, Record);

        // One entry per key: the first backspace empties the selected Player1, seven characters
        // follow, and two backspaces take off the exclamation mark and the n, ten in all.
        Assert.Equal(new[] { "", "R", "Rø", "Rø ", "Rø w", "Rø wa", "Rø wan", "Rø wan!", "Rø wan", "Rø wa" }, stored);
        Assert.Equal("Rø wa", field.Text);
    }

    [Theory]
    [InlineData(false, "Ann", "Ann")]        // the game's name is selected on focus: typing replaces it
    [InlineData(true, "Ann", "Player1Ann")]  // a second click puts the caret at the end
    [InlineData(false, "\b", "")]
    [InlineData(false, "\bAnn\b", "An")]
    public void A_name_the_game_filled_in_is_selected_on_focus_so_typing_replaces_it(bool clickTwice, string keys, string expected)
    {
        using var game = new TestGame(SceneNames.Profile);
        game.Frame();
        var field = game.Find<ProfileInput>().inputField;
        game.Click(field);
        Assert.True(field.Focused && field.TextSelected);
        if (clickTwice) game.Click(field);
        // Keys are replayed one at a time, with \b as backspace: for "\bAnn\b" the first clears
        // Player1, Ann is typed, and the last removes one n, leaving An.
        foreach (char c in keys)
        {
            if (c == '\b') game.Backspace(field, 1);
            else game.Type(field, c.ToString());
        }
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, game.Prefs.ReadString(SaveKeys.ProfileName));

        // Text the player typed is theirs: coming back to the field selects nothing.
        game.Host.Input.AddPointerEvent(new(Cragmoor.Platform.Input.PointerAction.Down, default));
        // The press and release at the default position land away from the field and take focus
        // off it, which is needed for the next click to count as coming back.
        game.Host.Input.AddPointerEvent(new(Cragmoor.Platform.Input.PointerAction.Up, default));
        game.Frame();
        Assert.False(field.Focused);
        game.Click(field);
        Assert.False(field.TextSelected);
    }

    [Fact]
    public void A_long_name_is_stored_whole()
    {
        using var game = new TestGame(SceneNames.Profile);
        game.Frame();
        var profile = game.Find<ProfileInput>();
        string name = new string('W', 60);
        game.Type(profile.inputField, name);
        game.Click(profile.ToggleValue);
        game.Click(profile.Privacy_Accept_Button);
        Assert.Equal(name, game.Prefs.ReadString(SaveKeys.ProfileName));
        Assert.Equal(name, profile.welcomeName.Text);
    }

    [Fact]
    public void Back_leaves_a_greeting_but_not_a_first_run_name_entry()
    {
        using var game = new TestGame(SceneNames.Profile);
        game.Frame();
        var profile = game.Find<ProfileInput>();
        // Escape on a first run must leave the scene as it is, since there is no greeting to
        // dismiss yet.
        game.HoldKeyFor(Cragmoor.Platform.Input.Key.Escape, 1);
        game.Frame();
        Assert.Equal(SceneNames.Profile, game.SceneName);

        game.Click(profile.ToggleValue);
        game.Click(profile.Privacy_Accept_Button);
        Assert.True(profile.welcomePanel.IsLive);
        game.HoldKeyFor(Cragmoor.Platform.Input.Key.Escape, 1);
        Assert.False(profile.welcomePanel.IsLive);
        Assert.True(game.Host.Ui.IsReachable(profile.inputField));

        // A returning player's greeting leads on to the menu, and back takes that way.
        using var again = game.Restart(SceneNames.Profile);
        again.Frame();
        Assert.True(again.Find<ProfileInput>().welcomeBack.IsLive);
        again.HoldKeyFor(Cragmoor.Platform.Input.Key.Escape, 1);
        again.Frame();
        Assert.Equal(SceneNames.MainMenu, again.SceneName);
    }

    [Fact]
    public void AcceptWorksOnlyWhileThePrivacyToggleIsOn()
    {
        using var game = new TestGame(SceneNames.Profile);
        var profile = game.Find<ProfileInput>();
        var accept = profile.Privacy_Accept_Button;
        // Player1 has seven characters, so seven backspaces empty the field however many of them
        // the selection took with the first.
        game.Backspace(profile.inputField, 7);
        game.Type(profile.inputField, "Rowan");

        game.Click(accept);
        Assert.False(profile.welcomePanel.IsSwitchedOn);

        // On and off again: the button must follow the toggle's current state, not the fact that
        // it was once touched.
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

    /// <summary>
    /// The empty name is a case of its own: the player is still welcomed back, with blank text, so
    /// the greeting cannot depend on there being a name.
    /// </summary>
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
        // The click is aimed at the toggle's place but the panel takes it, so the toggle stays
        // off.
        second.Click(profile.ToggleValue);
        Assert.False(profile.ToggleValue.IsOn);

        second.Press("ProfileInput.WelcomeBackContinueButton");
        Assert.Equal(SceneNames.MainMenu, second.SceneName);
    }

    /// <summary>
    /// Climbs from the hit element's owner to its topmost ancestor, so that a hit on a child of the
    /// panel compares equal to the panel itself. A miss gives null, which fails the Assert.Same.
    /// </summary>
    private static SceneObject? Root(UiElement? element)
    {
        var obj = element?.Owner;
        while (obj?.Parent is not null) obj = obj.Parent;
        return obj;
    }
}
