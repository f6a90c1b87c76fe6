/*
 * Drives level 1 to its finish with the course bot, then restarts the game to check that the
 * record was stored and not just held in memory. DriveToTheEnd does the driving through the
 * automation session and is shared with the level tile tests. The outcome is read from GameRun
 * before the restart and compared afterwards with what the record book has loaded.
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

/// <summary>The course bot finishes level 1: the run's record, with a split at every gate, is kept and comes back after a restart.</summary>
[TakesSeconds]
public sealed class RecordDriveTests
{
    [Fact]
    public void A_finished_level_leaves_a_record_that_survives_a_restart()
    {
        // There is no using here because the variable is reassigned on restart; the finally block
        // disposes whichever game it holds by then.
        var game = new TestGame(SceneNames.GamePlay, beforeStart: h =>
        {
            h.Prefs.WriteInt(SaveKeys.ModeSelect, GameManagerScript.NormalMode);
            h.Prefs.WriteInt(SaveKeys.Level, 1);
            h.Prefs.WriteInt(SaveKeys.Vehicle, 1);
            h.Prefs.WriteInt(SaveKeys.Info, 1);
        });
        try
        {
            int gates = GameManagerScript.instance(game.Host.Context)!.levels[0].checkPoints.Length;
            DriveToTheEnd(game);
            Assert.Equal(SaveKeys.Outcome.LevelComplete, game.Prefs.ReadString(SaveKeys.GameOver));
            var outcome = GameRun.For(game.Host.Context).Get<RecordOutcome>();
            Assert.NotNull(outcome);
            Assert.True(outcome.IsNewRecord);
            Assert.Null(outcome.Previous);
            Assert.Equal(gates, outcome.Splits.Length);
            // Order gives a sorted sequence, so equality means that no split is smaller than the
            // one before it.
            Assert.True(outcome.Splits.SequenceEqual(outcome.Splits.Order()), "splits rise gate by gate");
            Assert.InRange(outcome.Run.SecondsTaken, outcome.Splits[^1], 600f);
            // "Time" is the whole seconds left 7 s after the finish; the record keeps them as the flag was crossed.
            Assert.InRange(outcome.Run.SecondsLeft - game.Prefs.ReadInt(SaveKeys.Time), 6.9f, 8.1f);

            game = game.Restart(SceneNames.MainMenu);
            // The stored records need frames to come in before IsLoaded can be true.
            game.Frames(2);
            var book = RecordBook.For(game.Host.Context);
            Assert.True(book.IsLoaded);
            var kept = book.Best(CourseKey.Normal(1), 1);
            Assert.NotNull(kept);
            Assert.Equal(outcome.Run.SecondsLeft, kept.Best.SecondsLeft, 0.001f);
            Assert.Equal(outcome.Splits, kept.Splits, (a, b) => MathF.Abs(a - b) < 0.001f);
            Assert.Equal(1, book.BestOfAll(CourseKey.Normal(1))!.Value.Vehicle);
            Assert.Empty(game.ErrorLines());
        }
        finally { game.Dispose(); }
    }

    /// <summary>
    /// Drives in slices of 10 s, at most 60 of them or 600 s, and stops once the scene is no longer
    /// GamePlay. It returns quietly even if the level is still running, so callers must check the
    /// outcome themselves.
    /// </summary>
    internal static void DriveToTheEnd(TestGame game)
    {
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new CourseBot(game.Host));
        for (int i = 0; i < 60 && game.SceneName == SceneNames.GamePlay; i++)
        {
            using var read = JsonDocument.Parse(session.Execute("""{"do":"autodrive","seconds":10}"""));
            Assert.True(read.RootElement.GetProperty("ok").GetBoolean());
        }
    }
}
