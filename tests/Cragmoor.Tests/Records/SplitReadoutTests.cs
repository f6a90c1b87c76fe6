/*
 * Drives level 1 twice with a bot in a headless game and checks what the HUD shows at the first
 * gate, once with no record and once against a stored best. LevelOne sets the preferences before
 * the scene starts, and DriveToFirstGate steps the game until the readout holds a split. The first
 * drive is then taken to the end, because the second is compared with the record it leaves.
 */
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Level;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Records;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Records;

/// <summary>The HUD's split at the first gate of level 1, driven by the course bot: alone on a first run, then against that run.</summary>
[TakesSeconds]
public sealed class SplitReadoutTests
{
    [Fact]
    public void The_first_gate_shows_its_time_alone_then_the_difference_to_the_best_of_another_vehicle()
    {
        using var game = new TestGame(SceneNames.GamePlay, beforeStart: h => LevelOne(h, vehicle: 1));
        var first = DriveToFirstGate(game);
        var readout = game.Find<SplitReadout>();
        Assert.Equal(SplitKind.Alone, first.Delta.Kind);
        Assert.Equal(1, first.Gate);
        Assert.Equal("Gate 1  " + RaceTime.Text(first.Seconds), readout.text!.Text);
        Assert.False(readout.captionStrip!.IsLive, "no record yet: nothing to measure against");
        Assert.Equal(UiKit.PanelFill.WithAlpha((byte)230), readout.plate!.Color);
        // Shown for a few seconds, then gone until the next gate.
        game.Seconds(readout.showSeconds - 0.2);
        Assert.True(readout.plate.Owner.IsLive);
        // The two waits put the checks 0.2 s short of showSeconds and 0.2 s past it, counted from
        // the return of DriveToFirstGate.
        game.Seconds(0.4);
        Assert.False(readout.plate.Owner.IsLive);
        RecordDriveTests.DriveToTheEnd(game);
        Assert.True(RecordBook.For(game.Host.Context).Best(CourseKey.Normal(1), 1) is not null);

        // Vehicle 2 has no record of its own: it is measured against vehicle 1's, and says so.
        game.Prefs.WriteInt(SaveKeys.Vehicle, 2);
        game.Host.Scenes.Load(SceneNames.GamePlay);
        game.Frames(2);
        var second = DriveToFirstGate(game);
        // The scene has been loaded again, so the readout is looked up afresh instead of reusing
        // the first run's.
        readout = game.Find<SplitReadout>();
        // Computed from the two shown times, so no drive time is hard-coded and the second run may
        // be faster or slower than the first.
        var expected = SplitDelta.Of(second.Seconds, first.Seconds);
        Assert.Equal(expected, second.Delta);
        Assert.NotEqual(SplitKind.Alone, second.Delta.Kind);
        string mark = expected.Kind switch { SplitKind.Ahead => "▼ ", SplitKind.Behind => "▲ ", _ => "" };
        Assert.Equal(mark + expected.Text, readout.text!.Text);
        Assert.Equal("Gate 1 · vs best: Tor Runner", readout.caption!.Text);
        Assert.True(readout.captionStrip!.IsLive);
        var palette = SignalPalette.Standard;
        Assert.Equal(expected.Kind switch { SplitKind.Ahead => palette.SplitAhead, SplitKind.Behind => palette.SplitBehind, _ => UiKit.PanelFill.WithAlpha((byte)230) },
            readout.plate!.Color);
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>
    /// Has to run before the scene starts, hence its use as beforeStart; a later change of vehicle
    /// needs a new scene load, as the test does.
    /// </summary>
    internal static void LevelOne(GameHost h, int vehicle)
    {
        h.Prefs.WriteInt(SaveKeys.ModeSelect, GameManagerScript.NormalMode);
        h.Prefs.WriteInt(SaveKeys.Level, 1);
        h.Prefs.WriteInt(SaveKeys.Vehicle, vehicle);
        h.Prefs.WriteInt(SaveKeys.Info, 1);
    }

    /// <summary>The bot drives a quarter of a second at a time until the readout has shown a split.</summary>
    internal static SplitShown DriveToFirstGate(TestGame game)
    {
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new CourseBot(game.Host));
        // At 0.25 s a step, 480 steps give the bot 120 s of game time before the drive counts as
        // failed.
        for (int i = 0; i < 480; i++)
        {
            if (game.Find<SplitReadout>().Last is { } shown)
            {
                Assert.True(game.Find<SplitReadout>().plate!.Owner.IsLive, "the split shows as the gate is passed");
                return shown;
            }
            using var read = JsonDocument.Parse(session.Execute("""{"do":"autodrive","seconds":0.25}"""));
            // A refused command fails here at once instead of using up the remaining steps.
            Assert.True(read.RootElement.GetProperty("ok").GetBoolean());
        }
        throw new InvalidOperationException($"the bot never reached the first gate: scene {game.SceneName}, splits {RunTiming.For(game.Host.Context)?.Splits.Count}, started {RunTiming.For(game.Host.Context)?.Started}");
    }
}
