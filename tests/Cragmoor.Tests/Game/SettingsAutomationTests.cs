/*
 * Drives the harness's settings command against a headless game at the main menu. Start builds the
 * game and a session extended with the command, and Run sends it one line of JSON and parses the
 * reply. The tests then compare that reply with PlayerSettings, the host's live state and the
 * saved preferences. A change must show in the reply and, a frame later, in the host, while a
 * refused one must leave the settings and the preferences as they were.
 */
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Input;
using Cragmoor.Services;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

/// <summary>The harness's settings command: every setting read as stored, and changes made through the settings' own setters.</summary>
public class SettingsAutomationTests
{
    /// <summary>
    /// The caller owns the returned game and has to dispose it; the session writes its own output
    /// to a null writer, so only the replies matter.
    /// </summary>
    private static (TestGame Game, AutomationSession Session) Start()
    {
        var game = new TestGame(SceneNames.MainMenu);
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new SettingsAutomation(game.Host));
        return (game, session);
    }

    private static JsonElement Run(AutomationSession session, string line) => JsonDocument.Parse(session.Execute(line)).RootElement;

    [Fact]
    public void It_answers_every_setting_as_stored_and_sets_them_through_the_settings()
    {
        var (game, session) = Start();
        // A variable from a deconstruction cannot itself be declared with using, so a second name
        // takes over the disposal.
        using var owned = game;
        var settings = PlayerSettings.For(game.Host.Context);

        var read = Run(session, """{"do":"settings"}""").GetProperty("settings");
        // Sequences are compared in order, so the reply must list the same keys as Describe and in
        // the same order.
        Assert.Equal(settings.Describe().Select(p => p.Key), read.EnumerateObject().Select(p => p.Name));
        Assert.Equal(100, read.GetProperty(PlayerSettings.MasterVolumeKey).GetInt32());
        // Switches are stored as numbers, so an enabled one reads as 1 and not as true.
        Assert.Equal(1, read.GetProperty(PlayerSettings.MuteUnfocusedKey).GetInt32());
        Assert.Equal("kmh", read.GetProperty(PlayerSettings.SpeedUnitKey).GetString());
        Assert.Equal("Up W | RightTrigger", read.GetProperty(PlayerSettings.BindingPrefix + "Throttle").GetString());

        // The command is written over two lines for reading and joined into one before it is sent.
        // FullScreen goes in as true and Shadows as 0, and both come back as numbers, 1 and 0.
        var answer = Run(session, """
            {"do":"settings","set":{"Settings.MasterVolume":40,"Settings.FullScreen":true,"Settings.Shadows":0,"Settings.SpeedUnit":"mph",
             "Settings.FrameLimit":144,"Settings.Bind.Throttle":"I W | RightTrigger"}}
            """.ReplaceLineEndings(""));
        Assert.True(answer.GetProperty("ok").GetBoolean(), answer.ToString());
        var now = answer.GetProperty("settings");
        Assert.Equal((40, 1, 0, "mph", 144, "I W | RightTrigger"), (now.GetProperty(PlayerSettings.MasterVolumeKey).GetInt32(),
            now.GetProperty(PlayerSettings.FullScreenKey).GetInt32(), now.GetProperty(PlayerSettings.ShadowsKey).GetInt32(),
            now.GetProperty(PlayerSettings.SpeedUnitKey).GetString(), now.GetProperty(PlayerSettings.FrameLimitKey).GetInt32(),
            now.GetProperty(PlayerSettings.BindingPrefix + "Throttle").GetString()));
        // The host is checked after a frame has run; a master volume of 40 is then an audio volume
        // of 0.4.
        game.Frame();
        Assert.Equal((0.4f, true, false), (game.Host.Audio.Volume, game.Host.Display.FullScreen, game.Host.Display.Shadows));
        Assert.Equal(Key.I, game.Host.Bindings[InputAction.Throttle].FirstKey);
        Assert.Equal(("mph", "I W | RightTrigger"), (game.Prefs.ReadString(PlayerSettings.SpeedUnitKey),
            game.Prefs.ReadString(PlayerSettings.BindingPrefix + "Throttle")));
    }

    /// <summary>
    /// Rows name the key they set, with one exception: binding Throttle to S is refused under
    /// Brake's key, because Brake holds S by default.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        // a bad entry of "set", beside a good one, and the key its error names
        { "\"Settings.Loudness\":40", "Settings.Loudness" },
        { "\"Settings.EffectsVolume\":101", "Settings.EffectsVolume" },
        { "\"Settings.EffectsVolume\":\"40\"", "Settings.EffectsVolume" },
        { "\"Settings.EffectsVolume\":40.5", "Settings.EffectsVolume" },
        { "\"Settings.RenderScale\":40", "Settings.RenderScale" },
        { "\"Settings.FrameLimit\":100", "Settings.FrameLimit" },
        { "\"Settings.TextSize\":110", "Settings.TextSize" },
        { "\"Settings.FullScreen\":2", "Settings.FullScreen" },
        { "\"Settings.SpeedUnit\":\"kph\"", "Settings.SpeedUnit" },
        { "\"Settings.ColourVision\":3", "Settings.ColourVision" },
        { "\"Settings.Bind.Throttle\":\"Up Nope\"", "Settings.Bind.Throttle" },
        { "\"Settings.Bind.0\":\"I\"", "Settings.Bind.0" },
        { "\"Settings.Bind.Throttle\":\"S\"", "Settings.Bind.Brake" },
        { "\"Settings.Bind.Handbrake\":\"Escape\"", "Settings.Bind.Handbrake" },
    };

    /// <summary>
    /// The good MasterVolume entry stands before the bad one, so applying entries one by one would
    /// leave 40 behind. The test therefore holds the command to all or nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_key_or_value_is_an_error_naming_it_and_nothing_changes(string entry, string named)
    {
        var (game, session) = Start();
        using var owned = game;
        var before = PlayerSettings.For(game.Host.Context).Describe();

        var answer = Run(session, "{\"do\":\"settings\",\"set\":{\"Settings.MasterVolume\":40," + entry + "}}");

        Assert.False(answer.GetProperty("ok").GetBoolean());
        // The quotes are part of the expected text, so a longer key that merely contains this one
        // does not pass.
        Assert.Contains($"\"{named}\"", answer.GetProperty("error").GetString());
        Assert.Equal(before, PlayerSettings.For(game.Host.Context).Describe());
        // The volume was never written, so the key must be absent from the preferences and not
        // just hold its default.
        Assert.False(game.Prefs.TryRead(PlayerSettings.MasterVolumeKey, out _));
    }

    /// <summary>
    /// An array is valid JSON but has no keys, so the refusal concerns the shape of "set", and the
    /// whole message is compared.
    /// </summary>
    [Fact]
    public void A_set_that_is_no_object_is_refused()
    {
        var (game, session) = Start();
        using var owned = game;
        var answer = Run(session, """{"do":"settings","set":[1]}""");
        Assert.Equal("settings: \"set\" must be an object of setting keys and values", answer.GetProperty("error").GetString());
    }
}
