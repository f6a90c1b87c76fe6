using System.Collections.Concurrent;
using System.Text;

namespace Cragmoor.Platform.Diagnostics;

/// <summary>
/// The game's diagnostic log: plain lines to standard error and a log file, never to the player.
/// Lines are also kept for the automation harness until it drains them.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _pending = new();
    private readonly BlockingCollection<string>? _fileQueue;
    private readonly Thread? _fileWriter;
    private readonly bool _toStdErr;

    public DebugLog(string? filePath = null, bool toStdErr = true)
    {
        _toStdErr = toStdErr;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.Read);
            var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            _fileQueue = new BlockingCollection<string>();
            // The file is written off the main thread so a slow disk never stalls a frame.
            _fileWriter = new Thread(() =>
            {
                using (writer)
                {
                    foreach (var line in _fileQueue.GetConsumingEnumerable()) writer.WriteLine(line);
                }
            }) { IsBackground = true, Name = "log-writer" };
            _fileWriter.Start();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"log file unavailable ({filePath}): {e.Message}");
        }
    }

    /// <summary>Lines written so far, across every source; handy for tests.</summary>
    public int Count { get; private set; }

    public void Write(string line)
    {
        lock (_gate)
        {
            _pending.Add(line);
            Count++;
        }
        if (_toStdErr) Console.Error.WriteLine(line);
        _fileQueue?.Add(line);
    }

    /// <summary>Returns and forgets the lines written since the last drain.</summary>
    public List<string> Drain()
    {
        lock (_gate)
        {
            var lines = new List<string>(_pending);
            _pending.Clear();
            return lines;
        }
    }

    /// <summary>Lines not yet drained, without draining them.</summary>
    public IReadOnlyList<string> Peek()
    {
        lock (_gate) return _pending.ToArray();
    }

    public void Dispose()
    {
        if (_fileQueue is null) return;
        _fileQueue.CompleteAdding();
        _fileWriter?.Join(TimeSpan.FromSeconds(2));
    }
}
