/*
 * Checks the JSON that the automation session returns once RecordsAutomation has been added to it.
 * Records are seeded before the game starts, so their values are known in advance. The state is
 * read once before any gate and again after the first one, which shows the split going from null
 * to a filled object. A last call checks that the records command gives the same data without the
 * rest of the state.
 */
using System.Text.Json;
using Cragmoor.Common;
using Cragmoor.Courses;
using Cragmoor.Platform.Automation;
using Cragmoor.Platform.Hosting;
using Cragmoor.Records;
using Cragmoor.Services;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Records;

/// <summary>The harness's state reports the records and the split the HUD last showed, beside everything it said before.</summary>
[TakesSeconds]
public sealed class RecordsAutomationTests
{
    [Fact]
    public void State_reports_every_record_and_the_last_split_shown()
    {
        using var game = new TestGame(SceneNames.GamePlay, beforeStart: h =>
        {
            SplitReadoutTests.LevelOne(h, vehicle: 1);
            var book = RecordBook.For(h.Context);
            // The split of 5 s is the time the run is measured against at the first gate. It is
            // short enough that the drive below comes out behind.
            book.Submit(CourseKey.Normal(1), 1, new RunResult(40.5f, 52.35f, 30), [5f]);
            book.Submit(CourseKey.Jump(7), 4, new RunResult(20f, 90f, 40), [30f, 61.25f]);
            book.SubmitFreeDrive(2, 58.14f);
        });
        var session = new AutomationSession(new HeadlessDriver(game.Host), TextWriter.Null);
        session.Extend(new CourseBot(game.Host));
        session.Extend(new RecordsAutomation(game.Host));
        game.Frames(2);
        // Taken from the host's own time source and in local time, to match the date stamped on a
        // record.
        string today = DateOnly.FromDateTime(game.Host.Context.Time.GetLocalNow().DateTime).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        using (var state = JsonDocument.Parse(session.Execute("""{"do":"state"}""")))
        {
            var root = state.RootElement;
            Assert.Equal("GamePlay", root.GetProperty("scene").GetString());
            var records = root.GetProperty("records");
            Assert.True(records.GetProperty("loaded").GetBoolean());
            var level1 = records.GetProperty("courses").GetProperty("level-1").GetProperty("1");
            // Score and best score are equal because only one run was submitted. The times were
            // stored as floats, and 52.35f widened to a double is not exactly 52.35, so the exact
            // match also requires the state to write short decimals.
            Assert.Equal((40.5, 52.35, 30, 30, today), (level1.GetProperty("secondsLeft").GetDouble(), level1.GetProperty("secondsTaken").GetDouble(),
                level1.GetProperty("score").GetInt32(), level1.GetProperty("bestScore").GetInt32(), level1.GetProperty("date").GetString()));
            Assert.Equal([5.0], level1.GetProperty("splits").EnumerateArray().Select(s => s.GetDouble()));
            Assert.Equal([30.0, 61.25], records.GetProperty("courses").GetProperty("jump-7").GetProperty("4").GetProperty("splits").EnumerateArray().Select(s => s.GetDouble()));
            // The comparison is ordered, so level-1 has to be listed before jump-7.
            Assert.Equal(["level-1", "jump-7"], records.GetProperty("courses").EnumerateObject().Select(c => c.Name));
            Assert.Equal(58.14, records.GetProperty("freeDrive").GetProperty("2").GetProperty("seconds").GetDouble());
            // Before the first gate the split property is present and holds null; GetProperty
            // would throw if it were left out.
            Assert.Equal(JsonValueKind.Null, root.GetProperty("split").ValueKind);
        }

        var shown = SplitReadoutTests.DriveToFirstGate(game);
        using (var state = JsonDocument.Parse(session.Execute("""{"do":"state"}""")))
        {
            var split = state.RootElement.GetProperty("split");
            Assert.Equal(1, split.GetProperty("gate").GetInt32());
            Assert.Equal(shown.Seconds, split.GetProperty("seconds").GetSingle(), 0.001f);
            // The difference is the time shown less the seeded 5 s, to one decimal: a split of
            // 12.34 s would give 7.3.
            Assert.Equal(Math.Round(shown.Seconds - 5.0, 1), split.GetProperty("delta").GetDouble(), 1e-6);
            Assert.Equal("behind", split.GetProperty("kind").GetString());
        }
        // The command answers the same two alone.
        using var asked = JsonDocument.Parse(session.Execute("""{"do":"records"}"""));
        Assert.True(asked.RootElement.GetProperty("ok").GetBoolean());
        // The exact list of names makes sure that scene and the other state properties don't slip
        // into this answer.
        Assert.Equal(["ok", "records", "split"], asked.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("behind", asked.RootElement.GetProperty("split").GetProperty("kind").GetString());
    }
}
