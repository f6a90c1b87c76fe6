using System.Buffers;
using System.Diagnostics;
using System.Text.Json;
using Cragmoor.Platform.Diagnostics;

namespace Cragmoor.Platform.Storage;

/// <summary>
/// The one thread that writes the preference file. The main thread hands it snapshots; only the newest
/// waiting one is written: temp file, then an atomic rename over the store. The fsync trails behind
/// unless a flush asks for it, so the frame never waits on the disk.
/// </summary>
internal sealed class PreferenceWriter : IDisposable
{
    // A value changed every frame still costs at most ~25 files a second, and a change is on disk well within 100 ms.
    private static readonly long MinInterval = Ticks(0.040);
    // After a failure, background retries back off so a read-only folder doesn't mean 25 exceptions a second.
    private static readonly long RetryInterval = Ticks(2.0);
    // Renamed files are fsynced once writes go quiet, or at the latest this long after the oldest unsynced one.
    private static readonly long QuietBeforeSync = Ticks(1.0);
    private static readonly long MaxUnsynced = Ticks(5.0);

    private readonly object _gate = new();
    private readonly Stack<PreferenceSnapshot> _spare = new();
    private readonly string _path;
    private readonly string _directory;
    private readonly DebugLog _log;
    private readonly Thread _thread;
    private readonly ArrayBufferWriter<byte> _bytes = new(4096);
    private readonly Utf8JsonWriter _json;

    // Guarded by _gate.
    private PreferenceSnapshot? _pending;
    private long _committed;
    private long _durable;
    private long _syncTarget;
    private long _syncRequest;
    private long _failedRequest;
    private bool _idle;
    private bool _stopping;

    // Writer thread only.
    private long _nextAttemptAt;
    private long _lastCommitAt;
    private long _unsyncedSince;
    private bool _failing;
    private bool _directoryReady;

    public PreferenceWriter(string path, DebugLog log)
    {
        _path = path;
        _directory = Path.GetDirectoryName(path)!;
        _log = log;
        _json = new Utf8JsonWriter(_bytes, PreferenceFile.WriterOptions);
        // Background, so a store that is never disposed can't keep the game from quitting.
        _thread = new Thread(Run) { IsBackground = true, Name = "prefs-writer" };
        _thread.Start();
    }

    /// <summary>Main thread: queues a copy of the values; an older snapshot still waiting is dropped.</summary>
    public void Submit(Dictionary<string, PreferenceValue> values, long generation)
    {
        PreferenceSnapshot snapshot;
        lock (_gate) snapshot = _spare.Count > 0 ? _spare.Pop() : new PreferenceSnapshot();
        snapshot.CopyFrom(values, generation);
        lock (_gate)
        {
            if (_pending is not null) _spare.Push(_pending);
            _pending = snapshot;
            if (_idle) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Main thread: blocks until the given generation is fsynced, or an attempt to get it there failed,
    /// or the timeout passes. Returns false only on timeout.
    /// </summary>
    public bool WaitDurable(long generation, TimeSpan timeout)
    {
        var deadline = Stopwatch.GetTimestamp() + Ticks(timeout.TotalSeconds);
        lock (_gate)
        {
            if (_durable >= generation) return true;
            var request = ++_syncRequest;
            _syncTarget = Math.Max(_syncTarget, generation);
            Monitor.PulseAll(_gate);
            while (_durable < generation && _failedRequest < request)
            {
                var left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0) return false;
                Monitor.Wait(_gate, Millis(left));
            }
            return true;
        }
    }

    /// <summary>Main thread: lets the thread finish what a flush asked for, then end.</summary>
    public void Stop(TimeSpan timeout)
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join(timeout);
    }

    /// <summary>Stops the thread if it still runs; the JSON writer is let go once the thread is done with it.</summary>
    public void Dispose()
    {
        Stop(TimeSpan.FromSeconds(2));
        if (!_thread.IsAlive) _json.Dispose();
    }

    private bool SyncOutstanding => _syncTarget > _durable && _failedRequest < _syncRequest;

    private void Run()
    {
        while (true)
        {
            PreferenceSnapshot? job;
            bool durable;
            long request;
            lock (_gate)
            {
                if (!TryTakeWork(out job, out durable)) return;
                request = _syncRequest;
            }

            var generation = job?.Generation ?? _committed;
            var ok = job is null ? TrySync() : TryWrite(job, durable);
            var now = Stopwatch.GetTimestamp();
            _nextAttemptAt = now + (ok ? MinInterval : RetryInterval);
            if (ok && job is not null)
            {
                _lastCommitAt = now;
                if (!durable && _unsyncedSince == 0) _unsyncedSince = now;
            }
            if (ok && durable) _unsyncedSince = 0;

            lock (_gate)
            {
                if (ok)
                {
                    if (job is not null) _committed = generation;
                    if (durable) _durable = generation;
                }
                else
                {
                    _failedRequest = request;
                }
                if (job is not null)
                {
                    // A failed snapshot stays queued for a retry unless something newer replaced it.
                    if (!ok && _pending is null) _pending = job;
                    else _spare.Push(job);
                }
                Monitor.PulseAll(_gate);
            }
        }
    }

    // Under _gate. Waits until there is something to do; false means stop.
    // job null with true means fsync the file already in place.
    private bool TryTakeWork(out PreferenceSnapshot? job, out bool durable)
    {
        job = null;
        durable = false;
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            var urgent = SyncOutstanding;
            long due;
            if (_pending is not null)
            {
                due = _nextAttemptAt;
                if (urgent || (!_stopping && now >= due))
                {
                    job = _pending;
                    _pending = null;
                    durable = urgent || (_unsyncedSince != 0 && now - _unsyncedSince >= MaxUnsynced);
                    return true;
                }
            }
            else if (_committed > _durable)
            {
                due = Math.Max(_nextAttemptAt, Math.Min(_lastCommitAt + QuietBeforeSync, _unsyncedSince + MaxUnsynced));
                if (urgent || (!_stopping && now >= due))
                {
                    durable = true;
                    return true;
                }
            }
            else
            {
                due = long.MaxValue;
            }

            if (_stopping) return false;
            _idle = _pending is null;
            if (due == long.MaxValue) Monitor.Wait(_gate);
            else Monitor.Wait(_gate, Millis(due - now));
            _idle = false;
        }
    }

    private bool TryWrite(PreferenceSnapshot snapshot, bool durable)
    {
        try
        {
            _bytes.ResetWrittenCount();
            _json.Reset(_bytes);
            PreferenceFile.Encode(snapshot, _json);
            _bytes.Write("\n"u8);
            if (!_directoryReady)
            {
                Directory.CreateDirectory(_directory);
                _directoryReady = true;
            }
            SafeFile.Replace(_path, _bytes.WrittenSpan, durable);
            Recovered();
            return true;
        }
        catch (Exception e)
        {
            _directoryReady = false;
            Failed(e);
            return false;
        }
    }

    private bool TrySync()
    {
        try
        {
            using var stream = new FileStream(_path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            stream.Flush(flushToDisk: true);
            Recovered();
            return true;
        }
        catch (Exception e)
        {
            Failed(e);
            return false;
        }
    }

    // One line per outage, not one per attempt.
    private void Failed(Exception e)
    {
        if (_failing) return;
        _failing = true;
        _log.Write($"preferences: cannot save {_path} ({e.GetType().Name}: {e.Message}); changes are kept in memory and saving will be retried");
    }

    private void Recovered()
    {
        if (!_failing) return;
        _failing = false;
        _log.Write($"preferences: saving {_path} works again");
    }

    private static long Ticks(double seconds) => (long)(seconds * Stopwatch.Frequency);

    private static int Millis(long ticks) => (int)Math.Clamp(ticks * 1000 / Stopwatch.Frequency + 1, 1, int.MaxValue);
}
