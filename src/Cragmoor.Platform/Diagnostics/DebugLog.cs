using System.Collections.Concurrent;
using System.Text;

namespace Cragmoor.Platform.Diagnostics;

/// <summary>
/// The game's diagnostic log: plain lines to standard error and a log file, never to the player. Both are
/// written by one background thread in the order the lines came, so a slow disk or terminal never holds up
/// a frame. The last lines are also kept for the automation harness until it drains them.
/// </summary>
public sealed class DebugLog : IDisposable
{
    /// <summary>Lines kept for a drain; older ones give way.</summary>
    public const int KeptLines = 4096;

    /// <summary>Lines waiting for the writer; past this a line is dropped and counted, never waited for.</summary>
    public const int QueuedLines = 8192;

    private readonly RecentLines _recent = new(KeptLines, "lines");
    private readonly BlockingCollection<string>? _queue;
    private readonly Thread? _writer;
    private readonly StreamWriter? _file;
    private readonly bool _toStdErr;
    private long _count;
    private long _unwritten;

    public DebugLog(string? filePath = null, bool toStdErr = true)
    {
        _toStdErr = toStdErr;
        string? replacedLink = null;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                // Each run's log is a file of its own, made new: a link left at its name is not written through.
                if (SafeFile.IsLink(filePath)) replacedLink = new FileInfo(filePath).LinkTarget;
                var stream = SafeFile.CreateNew(filePath, FileShare.Read);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"log file unavailable ({filePath}): {e.Message}");
            }
        }
        if (_file is null && !toStdErr) return;
        _queue = new BlockingCollection<string>(QueuedLines);
        _writer = new Thread(WriteQueued) { IsBackground = true, Name = "log-writer" };
        _writer.Start();
        if (replacedLink is not null && _file is not null)
            Write($"log: {filePath} was a link to {replacedLink}; the log is a new file in its place, and the link's target was left alone");
    }

    /// <summary>Lines written so far, across every source; handy for tests.</summary>
    public int Count => (int)Interlocked.Read(ref _count);

    /// <summary>Lines held for the next drain (bounded).</summary>
    internal int Held => _recent.Count;

    /// <summary>Lines that never reached standard error or the file because the writer fell behind.</summary>
    public long Unwritten => Interlocked.Read(ref _unwritten);

    public void Write(string line)
    {
        _recent.Add(line);
        Interlocked.Increment(ref _count);
        if (_queue is null) return;
        try
        {
            if (!_queue.TryAdd(line)) Interlocked.Increment(ref _unwritten);
        }
        catch (InvalidOperationException)
        {
            // Written after Dispose: kept for a drain, not written out.
        }
    }

    /// <summary>Returns and forgets the lines written since the last drain (with a note if some gave way).</summary>
    public List<string> Drain() => _recent.Drain();

    /// <summary>Lines not yet drained, without draining them.</summary>
    public IReadOnlyList<string> Peek() => _recent.Peek();

    private void WriteQueued()
    {
        long noted = 0;
        foreach (var line in _queue!.GetConsumingEnumerable())
        {
            long lost = Interlocked.Read(ref _unwritten);
            if (lost != noted)
            {
                Put($"… {lost - noted} log lines dropped: the writer fell behind");
                noted = lost;
            }
            Put(line);
        }
        _file?.Dispose();
    }

    private void Put(string line)
    {
        if (_toStdErr)
        {
            try { Console.Error.WriteLine(line); }
            catch (IOException) { }
        }
        if (_file is null) return;
        try { _file.WriteLine(line); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (_queue is null || _queue.IsAddingCompleted) return;
        _queue.CompleteAdding();
        _writer?.Join(TimeSpan.FromSeconds(2));
    }
}
