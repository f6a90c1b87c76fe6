/*
 * Plays two sessions in a window on one data folder. The first changes settings with real clicks
 * and keys, from the main menu and then from a paused level, and quits; the second reads them back
 * and checks that they act on a level. WindowGame carries both the harness commands and the real
 * input, and frames are advanced after an input so that the game can take it up before the next
 * step. The second session rests on the exact places clicked in the first.
 */
using System.Text.Json;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Desktop;

/// <summary>The Settings screen in the window, worked with real X clicks and keys, and what the game keeps of it.</summary>
public sealed class SettingsWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Must run before the folder is disposed, because the screenshots lie in it.
        KeptShots.Keep(_folder.Path, "settings-");
        _folder.Dispose();
    }

    /// <summary>
    /// The path is pasted into a JSON command, where a backslash would begin an escape, so forward
    /// slashes are used.
    /// </summary>
    private string Shot(string name) => Path.Combine(_folder.Path, name + ".png").Replace("\\", "/");

    /// <summary>
    /// Looks for the control before each batch of ten frames and once more after the last: a limit
    /// of 30 gives up to three batches and four looks. A control already there costs no frames.
    /// </summary>
    private static bool AdvanceUntil(WindowGame game, string handler, int maxFrames, string? arg = null)
    {
        for (int ran = 0; ran < maxFrames; ran += 10)
        {
            if (game.Control(handler, arg) is not null) return true;
            game.Advance(10);
        }
        return game.Control(handler, arg) is not null;
    }

    private static void StartLevelOne(WindowGame game)
    {
        // The preferences go in before the load, so they are in place when the scene starts.
        game.Send("""{"do":"setpref","key":"modeSelect","int":1}""");
        game.Send("""{"do":"setpref","key":"Level","int":1}""");
        game.Send("""{"do":"setpref","key":"info","int":1}""");
        game.Send("""{"do":"load","scene":"GamePlay"}""");
        Assert.True(AdvanceUntil(game, "GameManagerScript.pauseFunction", 900), "the level's controls never came");
    }

    /// <summary>
    /// Strings come back without quotes and other values as their raw JSON, so a stored 1 and a
    /// stored "1" both read as 1.
    /// </summary>
    private static string Setting(JsonElement settings, string key) =>
        settings.GetProperty("settings").GetProperty(key) is var v && v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();

    [WindowFact("xdotool")]
    public void Changes_made_from_the_main_menu_and_the_pause_panel_are_kept_and_in_force_after_a_restart()
    {
        using (var game = WindowGame.Start(_folder.Path))
        {
            game.Send("""{"do":"load","scene":"Main Menu"}""");
            game.Advance(10);
            game.Click("SettingsOpener.Open");
            Assert.True(AdvanceUntil(game, "SettingsMenu.SetMasterVolume", 30), "Settings did not open from the main menu");

            // Each page's first control, by a real click where a hand would put it.
            game.ClickAt("SettingsMenu.SetMasterVolume", 0.4);
            game.Advance(5);
            game.Click("SettingsMenu.ShowPage", "1");
            game.Advance(5);
            // The left end of the slider, found after the restart as a stored 50 and a render
            // scale of 0.5.
            game.ClickAt("SettingsMenu.SetRenderScale", 0.0);
            game.Advance(5);
            game.Click("SettingsMenu.ShowPage", "2");
            game.Advance(5);
            // The right end, stored as mph.
            game.ClickAt("SettingsMenu.SetSpeedUnit", 1.0);
            game.Advance(5);
            game.Click("SettingsMenu.SetMapHeadingUp");
            game.Advance(5);
            game.Click("SettingsMenu.ShowPage", "3");
            game.Advance(5);
            game.Click("SettingsMenu.Rebind", "0");
            game.Advance(5);
            game.Key("i");
            game.Advance(5);
            game.Send($$"""{"do":"screenshot","file":"{{Shot("controls")}}"}""");
            game.Click("SettingsMenu.ShowPage", "4");
            game.Advance(5);
            // A third of the way along, stored as deuteranopia.
            game.ClickAt("SettingsMenu.SetColourVision", 1.0 / 3);
            game.Advance(5);
            game.Key("Escape");
            game.Advance(5);
            // Escape alone must have closed Settings and uncovered the menu's Play button.
            Assert.Null(game.Control("SettingsMenu.Close"));
            Assert.NotNull(game.Control("MainMenu.Play"));

            // From a level's pause panel; Escape closes Settings and leaves the level paused.
            StartLevelOne(game);
            game.Key("Escape");
            Assert.True(AdvanceUntil(game, "SettingsOpener.Open", 30), "Escape did not pause the level");
            game.Click("SettingsOpener.Open");
            Assert.True(AdvanceUntil(game, "SettingsMenu.ShowPage", 30, "0"), "Settings did not open from the pause panel");
            game.Click("SettingsMenu.ShowPage", "0");
            game.Advance(5);
            game.ClickAt("SettingsMenu.SetEngineVolume", 0.5);
            game.Advance(5);
            game.Key("Escape");
            game.Advance(5);
            // A resume button still on show means that Escape closed only Settings and did not
            // also resume the level.
            Assert.NotNull(game.Control("GameManagerScript.resumeFunction"));
            // Finish waits for the process to end, so the second session can't start on the folder
            // while the first still runs.
            Assert.Equal(0, game.Finish().exit);
        }

        using (var game = WindowGame.Start(_folder.Path))
        {
            var settings = game.Send("""{"do":"settings"}""");
            Assert.Equal("1", Setting(settings, "Settings.MapHeadingUp"));
            // The volumes match the clicks at 0.4 and 0.5 of their sliders' widths.
            Assert.Equal(
                ("40", "50", "50", "mph", "deuteranopia", "I W | RightTrigger"),
                (Setting(settings, "Settings.MasterVolume"), Setting(settings, "Settings.EngineVolume"), Setting(settings, "Settings.RenderScale"),
                 Setting(settings, "Settings.SpeedUnit"), Setting(settings, "Settings.ColourVision"), Setting(settings, "Settings.Bind.Throttle")));

            // Applied: the rebound key drives, the HUD reads mph, the engine is heard at its share, the world at half scale.
            StartLevelOne(game);
            // The key stays down through the 90 frames and the state reading, and is let go only
            // after that.
            game.KeyDown("i");
            game.Advance(90);
            var state = game.Send("""{"do":"state"}""");
            game.KeyUp("i");
            Assert.True(state.GetProperty("vehicle").GetProperty("speed").GetDouble() > 10, "the rebound throttle key did not drive: " + state);
            var readout = game.Send("""{"do":"inspect","script":"SpeedReadout"}""").GetProperty("fields").GetProperty("label").GetProperty("text").GetString();
            Assert.EndsWith("mph", readout);
            var engine = game.Send("""{"do":"voices"}""").GetProperty("voices").EnumerateArray().First(v => v.GetProperty("channel").GetString() == "engine");
            // The ceiling is the master share times the engine share, 0.4 × 0.5 = 0.2, with a hair
            // for rounding. The floor of 0.01 rules out an engine that is silent.
            Assert.InRange(engine.GetProperty("volume").GetDouble(), 0.01, 0.4 * 0.5 + 1e-6);
            Assert.Equal(0.5, game.Send("""{"do":"display"}""").GetProperty("renderScale").GetDouble(), 3);
            game.Send($$"""{"do":"screenshot","file":"{{Shot("half-scale")}}"}""");
            // A blank or single-colour picture would fail this, so the half-scale world was really
            // drawn.
            Assert.True(PngPicture.Load(Shot("half-scale")).DistinctColours() > 16);
            Assert.Equal(0, game.Finish().exit);
        }
    }
}
