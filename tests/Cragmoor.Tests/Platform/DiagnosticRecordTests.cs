/*
 * Checks that the diagnostic records stay bounded and lose nothing silently. The log and the list
 * of played sounds each keep the newest DebugLog.KeptLines entries, and draining returns them
 * behind a note of how many were dropped. The log can also write to a file from its own thread,
 * and disposing it completes that file.
 */
using Cragmoor.Platform.Audio;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Hosting;
using Cragmoor.Platform.Scenes;
using Cragmoor.Tests.Support;

namespace Cragmoor.Tests.Platform;

public class DiagnosticRecordTests
{
    [Theory]
    [InlineData(10, 10, null)]
    [InlineData(DebugLog.KeptLines, DebugLog.KeptLines, null)]
    [InlineData(DebugLog.KeptLines + 500, DebugLog.KeptLines, "… 500 lines dropped")]
    public void The_log_keeps_the_last_lines_and_says_how_many_gave_way(int written, int kept, string? note)
    {
        using var log = new DebugLog(toStdErr: false);
        for (int i = 0; i < written; i++) log.Write($"line {i}");

        // Peeking twice gives the same lines, so it does not use them up as Drain does.
        Assert.Equal(log.Peek(), log.Peek());
        var lines = log.Drain();
        int first = note is null ? 0 : 1;
        if (note is not null) Assert.Equal(note, lines[0]);
        Assert.Equal(kept, lines.Count - first);
        // The newest lines survive, oldest first.
        Assert.Equal($"line {written - kept}", lines[first]);
        Assert.Equal($"line {written - 1}", lines[^1]);
        Assert.Empty(log.Drain());
        // Count is the total ever written; neither dropping nor draining lowers it.
        Assert.Equal(written, log.Count);

        log.Write("after");
        // No note here: the drop count starts afresh after a drain.
        Assert.Equal(new[] { "after" }, log.Drain());
    }

    [Fact]
    public void The_log_file_gets_every_line_in_order_from_the_writer_thread()
    {
        // Not made beforehand: the log makes its own folder.
        using var dir = new TempFolder(create: false);
        string path = Path.Combine(dir.Path, "cragmoor.log");
        var expected = Enumerable.Range(0, 2000).Select(i => $"line {i}").ToList();
        // The inner block disposes the log before the file is read, so lines still waiting for the
        // writer thread get there first.
        using (var log = new DebugLog(path, toStdErr: false))
        {
            foreach (var line in expected) log.Write(line);
        }
        Assert.Equal(expected, File.ReadAllLines(path));
    }

    [Fact]
    public void Played_sound_names_are_bounded_too()
    {
        var host = Hosts.Test(new SceneCatalog().Add("Empty", _ => { }));
        using var _ = host;
        var clip = new SoundClip("click", new float[16]);
        for (int i = 0; i < DebugLog.KeptLines + 7; i++) host.Audio.Play(clip, 1f, 1f, false);

        Assert.Equal(DebugLog.KeptLines, host.Audio.PlayedHeld);
        var names = host.Audio.DrainPlayed();
        Assert.Equal("… 7 sounds dropped", names[0]);
        Assert.Equal(DebugLog.KeptLines, names.Count(n => n == "click"));
        Assert.Empty(host.Audio.DrainPlayed());
    }
}
