/*
 * Tests the rules for comparing finishes and keeping records, first on RunResult alone and then
 * through a RecordBook backed by DataFiles. A book gets its stored records through the inbox, so
 * nothing read from the file reaches it until the inbox is drained. Loaded and ReadBack do that
 * draining, while the late-file test submits runs before it on purpose. Books opened within one
 * test share the same DataFiles, which is how a second book sees what the first one wrote.
 */
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Storage;
using Cragmoor.Platform.Timing;
using Cragmoor.Records;

namespace Cragmoor.Tests.Records;

/// <summary>Which run is the better finish, what a run does to a vehicle's record, and a run that beats the file's arrival.</summary>
public sealed class RecordBookTests : IDisposable
{
    private readonly DebugLog _log = new(filePath: null, toStdErr: false);
    private readonly GameClock _clock = new();
    private readonly MainThreadInbox _inbox;
    private readonly DataFiles _files;

    public RecordBookTests()
    {
        _inbox = new MainThreadInbox(_log, exact: true);
        _files = new DataFiles(null, _log, _inbox, _clock);
    }

    public void Dispose()
    {
        // The files go first because they were given the log and may still write to it.
        _files.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData(30f, 50f, 29f, 40f, true)]     // more seconds left wins, however long it took
    [InlineData(29f, 40f, 30f, 50f, false)]
    [InlineData(30f, 40f, 30f, 50f, true)]     // a tie on the clock: the quicker run
    [InlineData(30f, 50f, 30f, 40f, false)]
    [InlineData(30.004f, 40f, 30f, 40f, false)] // no one can tell them apart at a hundredth
    [InlineData(30.01f, 40f, 30f, 40f, true)]
    public void The_better_finish_has_more_seconds_left_then_the_shorter_time(float left, float taken, float otherLeft, float otherTaken, bool better) =>
        Assert.Equal(better, new RunResult(left, taken, 0).IsBetterThan(new RunResult(otherLeft, otherTaken, 0)));

    /// <summary>
    /// Vehicle 3's scores run 40, 60, 30. The second run is worse on the clock, so the record keeps
    /// its score of 40 while the best score rises to 60; the third takes the record with a score of
    /// 30, and the best score stays at 60.
    /// </summary>
    [Fact]
    public void A_run_replaces_the_record_only_when_it_finishes_better_but_always_lifts_the_best_score()
    {
        var book = Loaded();
        var level = CourseKey.Normal(2);
        var first = book.Submit(level, 3, new RunResult(20f, 70f, 40), [10f, 30f]);
        Assert.True(first.IsNewRecord);
        Assert.Null(first.Previous);

        var slower = book.Submit(level, 3, new RunResult(15f, 75f, 60), [11f, 31f]);
        Assert.False(slower.IsNewRecord);
        Assert.Equal(20f, slower.Previous!.Best.SecondsLeft);
        var kept = book.Best(level, 3)!;
        Assert.Equal((20f, 40, 60), (kept.Best.SecondsLeft, kept.Best.Score, kept.BestScore));
        // The splits belong to the record run, so a run that fails to beat it must leave them
        // alone.
        Assert.Equal([10f, 30f], kept.Splits);

        var quicker = book.Submit(level, 3, new RunResult(25f, 65f, 30), [9f, 28f]);
        Assert.True(quicker.IsNewRecord);
        Assert.Equal((25f, 60), (book.Best(level, 3)!.Best.SecondsLeft, book.Best(level, 3)!.BestScore));

        // Another vehicle's record and the rival each vehicle is measured against.
        book.Submit(level, 5, new RunResult(28f, 62f, 30), [8f, 27f]);
        Assert.Equal(5, book.BestOfAll(level)!.Value.Vehicle);
        // A vehicle with a record of its own races that, even though vehicle 5 has 28 s left
        // against its 25. Vehicle 1 has none and gets the best of all, and a course without
        // records gives null.
        Assert.Equal(3, book.RivalFor(level, 3)!.Value.Vehicle);
        Assert.Equal(5, book.RivalFor(level, 1)!.Value.Vehicle);
        Assert.Null(book.RivalFor(CourseKey.Jump(6), 1));
    }

    [Fact]
    public void A_run_finished_before_the_file_came_in_is_kept_beside_it()
    {
        var earlier = Loaded();
        earlier.Submit(CourseKey.Normal(1), 1, new RunResult(20f, 60f, 30), [5f]);
        earlier.Submit(CourseKey.Normal(1), 2, new RunResult(40f, 50f, 30), [4f]);
        // The second book reads through the same files, so the first book's records must be
        // written out before it opens.
        _files.Flush();

        var book = RecordBook.Open(_files, _log.Write, TimeProvider.System);
        book.Submit(CourseKey.Normal(1), 1, new RunResult(25f, 58f, 30), [4.5f]);
        book.Submit(CourseKey.Normal(1), 2, new RunResult(10f, 70f, 30), [6f]);
        // The stored records arrive here, after both submits, and are merged vehicle by vehicle:
        // 25 s left beats the file's 20 for vehicle 1, but 10 loses to the file's 40 for vehicle
        // 2.
        _inbox.Drain(_clock.Frame + 1);
        Assert.True(book.IsLoaded);
        Assert.Equal(25f, book.Best(CourseKey.Normal(1), 1)!.Best.SecondsLeft);
        Assert.Equal(40f, book.Best(CourseKey.Normal(1), 2)!.Best.SecondsLeft);
        _files.Flush();
        Assert.True(RecordsFile.TryDecode(ReadBack(), out var written, out _));
        Assert.Equal(25f, written.Courses[CourseKey.Normal(1)][1].Best.SecondsLeft);
    }

    private RecordBook Loaded()
    {
        var book = RecordBook.Open(_files, _log.Write, TimeProvider.System);
        _inbox.Drain(_clock.Frame + 1);
        Assert.True(book.IsLoaded);
        return book;
    }

    private byte[] ReadBack()
    {
        byte[]? bytes = null;
        _files.Read(RecordsFile.Name, r => bytes = r.Bytes);
        // The read's callback runs during the drain, so bytes is still null before this call.
        _inbox.Drain(_clock.Frame + 1);
        return bytes!;
    }
}
