/*
 * Checks that player settings survive being written to a preference file and read back, and that
 * stored values the settings cannot use give way to the defaults. Both tests put PlayerSettings
 * over a PreferenceStore: the first closes one store and opens another on the same file, the
 * second plants a bad value in the store before the settings read it. The callback handed to
 * PlayerSettings collects the lines it reports, so silence can be checked as well as complaints.
 */
using Cragmoor.Common;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Input;
using Cragmoor.Platform.Storage;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Game;

public class PlayerSettingsTests
{
    [Fact]
    public void Every_change_is_kept_across_a_restart()
    {
        using var folder = new TempFolder();
        using (var store = new PreferenceStore(folder.StoreFile, new DebugLog()))
        {
            var s = new PlayerSettings(store, _ => { });
            s.SetMasterVolume(40);
            s.SetRenderScale(50);
            s.SetFrameLimit(144);
            s.SetSpeedUnit(SpeedUnit.MilesPerHour);
            s.SetColourVision(ColourVision.Tritanopia);
            s.SetTextSize(150);
            // S is one of the brake's default keys, so the swap hands the brake Up in exchange:
            // throttle goes from Up W to S W, and brake ends as Down Up.
            s.Bindings.Swap(InputAction.Throttle, BindingSlot.FirstKey, Key.S);
            s.SaveBindings();
            store.Flush();
        }

        using var again = new PreferenceStore(folder.StoreFile, new DebugLog());
        var lines = new List<string>();
        var read = new PlayerSettings(again, lines.Add);
        Assert.Equal((40, 50, 144, SpeedUnit.MilesPerHour, ColourVision.Tritanopia, 150),
            (read.MasterVolume, read.RenderScale, read.FrameLimit, read.SpeedUnit, read.ColourVision, read.TextSize));
        Assert.Equal("S W | RightTrigger", BindingText.Format(read.Bindings[InputAction.Throttle]));
        Assert.Equal("Down Up | LeftTrigger", BindingText.Format(read.Bindings[InputAction.Brake]));
        Assert.Empty(lines);
        // Handbrake was not touched, so saving the bindings must leave no entry for it.
        Assert.False(again.TryRead(PlayerSettings.BindingPrefix + nameof(InputAction.Handbrake), out _));
    }

    /// <summary>
    /// Key, stored value, then the value the report must name after "using ". An empty third column
    /// means the entry is passed over without a line, as for the Pause binding.
    /// </summary>
    public static TheoryData<string, object, string> Broken => new()
    {
        { PlayerSettings.MasterVolumeKey, 250, "100" },
        { PlayerSettings.RenderScaleKey, 20, "100" },
        { PlayerSettings.FrameLimitKey, 75, "0" },
        { PlayerSettings.TextSizeKey, "big", "100" },
        { PlayerSettings.FieldOfViewKey, 1.5f, "62" },
        { PlayerSettings.SpeedUnitKey, "knots", "kmh" },
        { PlayerSettings.ColourVisionKey, 2, "standard" },
        { PlayerSettings.BindingPrefix + "Throttle", "Up | Jump", "\"Up W | RightTrigger\"" },
        { PlayerSettings.BindingPrefix + "Throttle", "S", "\"Up W | RightTrigger\"" },
        { PlayerSettings.BindingPrefix + "Pause", "P", "" },
        { PlayerSettings.BindingPrefix + "Confirm", "Escape", "\"Enter | South\"" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_broken_value_is_mended_on_the_way_in_with_a_line_and_left_in_the_file(string key, object stored, string used)
    {
        var store = new PreferenceStore(null, new DebugLog());
        // The write call follows the boxed type, so "big" lands as a string under the text size
        // key.
        switch (stored)
        {
            case int i: store.WriteInt(key, i); break;
            case float f: store.WriteFloat(key, f); break;
            default: store.WriteString(key, (string)stored); break;
        }
        var lines = new List<string>();
        var s = new PlayerSettings(store, lines.Add);

        var defaults = new PlayerSettings(new PreferenceStore(null, new DebugLog()), _ => { });
        Assert.Equal(defaults.Describe(), s.Describe());
        if (used.Length == 0) Assert.Empty(lines);
        else Assert.Contains(lines, l => l.Contains(key) && l.Contains("using " + used));
        Assert.True(store.TryRead(key, out _));
    }
}
