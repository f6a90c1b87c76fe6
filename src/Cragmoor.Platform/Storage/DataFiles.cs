using System.Collections.Concurrent;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Timing;

namespace Cragmoor.Platform.Storage;

/// <summary>
/// The game's own files in the data folder, beside the store: read, written and set aside on one worker thread, in
/// the order asked, so a read sees every write asked before it. Results reach the main thread through the inbox;
/// under the virtual clock a read lands exactly one frame after it was asked. Without a folder the files live in
/// memory for the host's life (tests), with the same latency.
/// </summary>
public sealed class DataFiles : IDisposable
{
    /// <summary>Larger than any file the game writes: a bigger one is damage, not data.</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(5);

    private readonly string? _directory;
    private readonly DebugLog _log;
    private readonly MainThreadInbox _inbox;
    private readonly GameClock _clock;
    private readonly Dictionary<string, byte[]> _memory = new(StringComparer.Ordinal);
    // One worker at a time drains the queue, in order; none runs while there is nothing to do.
    private readonly ConcurrentQueue<Action> _work = new();
    private int _draining;
    private bool _disposed;

    /// <param name="directory">The data folder; null keeps the files in memory.</param>
    public DataFiles(string? directory, DebugLog log, MainThreadInbox inbox, GameClock clock)
    {
        _directory = directory is null ? null : Path.GetFullPath(directory);
        _log = log;
        _inbox = inbox;
        _clock = clock;
    }

    /// <summary>The folder the files are in, or null when they live in memory.</summary>
    public string? Directory => _directory;

    /// <summary>
    /// True for a name the game may use: one to three segments of letters, digits, '.', '-' and '_', joined by '/',
    /// none starting with a dot. Nothing from outside builds a name, but a path never leaves the folder either way.
    /// </summary>
    public static bool IsValidName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return false;
        var parts = name.Split('/');
        if (parts.Length > 3) return false;
        foreach (var part in parts)
        {
            if (part.Length == 0 || part[0] == '.') return false;
            foreach (char c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')) return false;
        }
        return true;
    }

    /// <summary>Reads the file; <paramref name="done"/> runs on the main thread with its bytes, or why there are none.</summary>
    public void Read(string name, Action<DataFileRead> done)
    {
        Check(name);
        ArgumentNullException.ThrowIfNull(done);
        var slot = _inbox.Reserve(_clock.Frame + 1);
        Queue(() =>
        {
            var result = ReadNow(name);
            slot.Fill(() => done(result));
        });
    }

    /// <summary>Replaces the file with the bytes, whole or not at all (a temp file renamed over it).</summary>
    public void Write(string name, byte[] bytes)
    {
        Check(name);
        var copy = bytes.ToArray();
        Queue(() => WriteNow(name, copy));
    }

    /// <summary>Moves a damaged file out of the way under a name of its own beside it, and says so in the log.</summary>
    public void SetAside(string name, string why)
    {
        Check(name);
        Queue(() => SetAsideNow(name, why));
    }

    /// <summary>Waits until everything asked so far is done (or a few seconds have passed); for quitting and tests.</summary>
    public bool Flush()
    {
        if (_disposed) return true;
        using var done = new ManualResetEventSlim();
        Queue(done.Set);
        return done.Wait(FlushTimeout);
    }

    /// <summary>The names held in memory, for tests; empty when the files are on disk.</summary>
    public IReadOnlyList<string> MemoryNames()
    {
        lock (_memory) return _memory.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
    }

    private static void Check(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException($"'{name}' is not a data file name", nameof(name));
    }

    private void Queue(Action work)
    {
        if (_disposed) return;
        _work.Enqueue(work);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    private void Drain()
    {
        while (true)
        {
            while (_work.TryDequeue(out var work))
            {
                try { work(); }
                catch (Exception e) { _log.Write($"DataFiles: {e.GetType().Name}: {e.Message}"); }
            }
            Volatile.Write(ref _draining, 0);
            // Work queued after the last look, whose queuer saw us still draining, is ours to run.
            if (_work.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0) return;
        }
    }

    private string FullPath(string name) => Path.Combine(_directory!, name.Replace('/', Path.DirectorySeparatorChar));

    private DataFileRead ReadNow(string name)
    {
        if (_directory is null)
        {
            lock (_memory) return _memory.TryGetValue(name, out var held) ? DataFileRead.Of(held.ToArray()) : DataFileRead.Missing;
        }
        string path = FullPath(name);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return DataFileRead.Missing;
            if (info.Length > MaxBytes) return DataFileRead.Failed($"it is {info.Length} bytes, over {MaxBytes}");
            return DataFileRead.Of(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return DataFileRead.Failed(e.Message);
        }
    }

    private void WriteNow(string name, byte[] bytes)
    {
        if (_directory is null)
        {
            lock (_memory) _memory[name] = bytes;
            return;
        }
        string path = FullPath(name);
        try
        {
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            SafeFile.Replace(path, bytes, durable: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"DataFiles: could not write {name}: {e.Message}");
        }
    }

    private void SetAsideNow(string name, string why)
    {
        if (_directory is null)
        {
            lock (_memory)
            {
                if (!_memory.Remove(name, out var held)) return;
                string aside = name + ".damaged";
                for (int n = 2; _memory.ContainsKey(aside); n++) aside = name + ".damaged-" + n;
                _memory[aside] = held;
                _log.Write($"DataFiles: {name} {why}; set aside as {aside}");
            }
            return;
        }
        string path = FullPath(name);
        try
        {
            if (!File.Exists(path)) return;
            string aside = SafeFile.SetAsidePath(path, DateTime.UtcNow);
            File.Move(path, aside);
            _log.Write($"DataFiles: {name} {why}; set aside as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"DataFiles: {name} {why}, and could not be set aside: {e.Message}");
        }
    }
}
