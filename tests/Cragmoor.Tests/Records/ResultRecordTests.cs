/*
 * Opens the result screen straight away, without driving, and checks the record card and the ghost
 * button on it. ResultOf seeds the saved values and the record book before the scene starts,
 * submitting the older records first and then the run, whose outcome it stores in GameRun for the
 * screen to find. The theories vary the earlier records, the outcome and the mode. The last test
 * presses the ghost button and follows the game back into the level.
 */
using Cragmoor.Common;
using Cragmoor.Menus;
using Cragmoor.Records;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Records;

/// <summary>The result screen's record card: what a completed run did to the records, and its splits against its rival.</summary>
public sealed class ResultRecordTests
{
    /// <summary>A record kept before the run: the vehicle, its time taken, seconds left and splits.</summary>
    public sealed record Kept(int Vehicle, float Taken, float Left, float[] Splits);

    /// <summary>
    /// Records and the run are filed under normal level 2 whatever the mode, which lets a caller
    /// pair a stored outcome with a screen for a different course. Passing null for the run leaves
    /// no outcome behind.
    /// </summary>
    private static TestGame ResultOf(string outcome, int mode, Kept[] kept, Kept? run)
    {
        var game = new TestGame(SceneNames.GameOver, beforeStart: h =>
        {
            h.Prefs.WriteString(SaveKeys.GameOver, outcome);
            h.Prefs.WriteInt(SaveKeys.ModeSelect, mode);
            h.Prefs.WriteInt(SaveKeys.Level, 2);
            h.Prefs.WriteInt(SaveKeys.UnlockedLevel, 2);
            h.Prefs.WriteInt(SaveKeys.Earning, 150);
            h.Prefs.WriteInt(SaveKeys.Time, 40);
            var book = RecordBook.For(h.Context);
            // Kept lists the time taken before the seconds left, while RunResult takes them the
            // other way round, so the swap here is needed.
            foreach (var k in kept) book.Submit(CourseKey.Normal(2), k.Vehicle, new RunResult(k.Left, k.Taken, 10), k.Splits);
            // The run as the level's end leaves it: taken into the records, its outcome kept for this screen.
            if (run is not null)
                GameRun.For(h.Context).Set(book.Submit(CourseKey.Normal(2), run.Vehicle, new RunResult(run.Left, run.Taken, 20), run.Splits));
        });
        game.Frames(2);
        return game;
    }

    private static readonly float[] TwoGates = [30.1f, 60.2f];

    /// <summary>
    /// Differences are the run's split less the rival's, using records from before the run. With
    /// another vehicle's 31 and 59.5, the run's 30.1 and 60.2 give −0.9 and +0.7. Against 60.17 the
    /// gap of 0.03 rounds to ±0.0 and carries no arrow. A vehicle's first finish counts as a new
    /// record and is measured against the best of the others, if there is one.
    /// </summary>
    public static TheoryData<string, Kept[], Kept, string[]> Completed => new()
    {
        // case, records before, the run → heading, line, splits caption, then each gate's name, time and difference
        { "first finish", [], new(1, 72.44f, 40f, TwoGates),
            ["New record!", "1:12.4   first finish in Tor Runner", "Splits", "Gate 1", "0:30.1", "", "Gate 2", "1:00.2", ""] },
        { "first finish in this vehicle, against another's best", [new(1, 74f, 38f, [31f, 59.5f])], new(2, 72.44f, 40f, TwoGates),
            ["New record!", "1:12.4   first finish in Fell Hauler", "Splits vs best: Tor Runner 1:14.0", "Gate 1", "0:30.1", "▼ \u22120.9 s", "Gate 2", "1:00.2", "▲ +0.7 s"] },
        { "a record beaten", [new(1, 80f, 32f, [33f, 60.17f])], new(1, 72.44f, 40f, TwoGates),
            ["New record!", "1:12.4   old record 1:20.0", "Splits vs your old record", "Gate 1", "0:30.1", "▼ \u22122.9 s", "Gate 2", "1:00.2", "±0.0 s"] },
        { "a record that stands", [new(1, 70f, 50f, [29.2f, 58.4f])], new(1, 72.44f, 40f, TwoGates),
            ["Record 1:10.0", "This run 1:12.4", "Splits vs your record", "Gate 1", "0:30.1", "▲ +0.9 s", "Gate 2", "1:00.2", "▲ +1.8 s"] },
    };

    [Theory]
    [MemberData(nameof(Completed))]
    public void A_completed_level_shows_the_record_it_set_or_missed_and_its_splits_against_the_rival(string name, Kept[] kept, Kept run, string[] texts)
    {
        using var game = ResultOf(SaveKeys.Outcome.LevelComplete, 1, kept, run);
        var card = game.Find<ResultRecord>();
        Assert.True(card.card.IsLive, name);
        var shown = new List<string> { card.heading.Text, card.line.Text, card.splitsCaption.Text };
        for (int i = 0; i < card.rows.Length; i++)
        {
            // Rows beyond the course's gates are hidden and skipped, so the expected list has
            // three entries for each visible gate.
            if (!card.rows[i].IsLive) continue;
            // With no rival the plate behind the difference is hidden, and it is recorded as an
            // empty string whatever text its label holds.
            shown.AddRange([card.rowGate[i].Text, card.rowTime[i].Text, card.rowPlate[i].Owner.IsLive ? card.rowDelta[i].Text : ""]);
        }
        Assert.Equal(texts, shown);
        bool newRecord = texts[0] == ResultRecord.NewRecord;
        // The ghost button must be there exactly when the heading announces a new record; a record
        // that stands offers none.
        Assert.Equal(newRecord, game.Host.Ui.FindControl("FinalGameOver.RaceGhost", null) is not null);
        // The screen's own figures count up as ever, beside the card.
        game.Seconds(3);
        Assert.Equal("40 Sec", game.Find<Animate_Coins_AND_Time>().TimerCount.Text);
        // The 150 seeded as this run's earning has to end up in the saved total.
        Assert.Equal(150, game.Prefs.ReadInt(SaveKeys.TotalEarning));
    }

    public static TheoryData<string, string, int> NoCard => new()
    {
        // case, outcome, mode: a run taken in before, whose outcome is still kept, must not show
        { "a crash", SaveKeys.Outcome.Crash, 1 },
        { "time up", SaveKeys.Outcome.TimeUp, 1 },
        { "free drive's flag after a level", SaveKeys.Outcome.LevelComplete, 2 },
        { "a jump level after a normal one", SaveKeys.Outcome.LevelComplete, 3 },
    };

    /// <summary>
    /// The run is a first finish, which would show a new record after completing a normal level.
    /// Only the outcome or the mode can therefore be what hides the card, and the button has to be
    /// missing too.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoCard))]
    public void Only_the_level_just_completed_shows_a_record(string name, string outcome, int mode)
    {
        using var game = ResultOf(outcome, mode, [], new(1, 72.44f, 40f, TwoGates));
        Assert.False(game.Find<ResultRecord>().card.IsLive, name);
        Assert.Null(game.Host.Ui.FindControl("FinalGameOver.RaceGhost", null));
    }

    [Fact]
    public void Race_your_ghost_asks_for_the_ghost_and_plays_the_level_again()
    {
        // The run has 40 s left against the kept 32, so it sets a record; without that the button
        // to press would not exist.
        using var game = ResultOf(SaveKeys.Outcome.LevelComplete, 1, [new(1, 80f, 32f, [33f])], new(1, 72.44f, 40f, [30.1f]));
        game.Press("FinalGameOver.RaceGhost", holdFrames: 4);
        var result = game.Find<FinalGameOver>();
        Assert.True(result.loading.IsLive, "the loading panel, as Restart shows it");
        // The request is checked while the result screen is still waiting to leave, before the
        // level loads.
        Assert.True(GhostRequest.Take(game.Host.Context), "the next level set-up is asked to race the ghost");
        game.Seconds(FinalGameOver.RestartWait + 1);
        Assert.Equal(SceneNames.GamePlay, game.SceneName);
        Assert.Empty(game.ErrorLines());
    }
}
