using System.Diagnostics;
using Cragmoor.Platform.Diagnostics;

namespace Cragmoor.Platform.Timing;

/// <summary>
/// Work finished on other threads, handed to the main thread. The host runs what is due at one point of the
/// frame (after input, before the UI and the scripts), in the order it was posted or reserved.
/// Under the virtual clock a reserved slot is exact: the frame it is due waits for its work to arrive.
/// </summary>
public sealed class MainThreadInbox
{
    // A result that never comes must not hang a scripted run for good.
    private static readonly TimeSpan ExactWaitLimit = TimeSpan.FromSeconds(30);

    private readonly object _gate = new();
    private readonly List<MainThreadSlot> _slots = new();
    private readonly List<Action> _due = new();
    private readonly DebugLog _log;
    private readonly bool _exact;
    private int _count;

    internal MainThreadInbox(DebugLog log, bool exact)
    {
        _log = log;
        _exact = exact;
    }

    /// <summary>Slots waiting, filled or not.</summary>
    public int Pending => Volatile.Read(ref _count);

    /// <summary>From any thread: runs the work at the next frame.</summary>
    public void Post(Action work) => Post(work, 0);

    /// <summary>From any thread: runs the work at the first frame numbered <paramref name="notBeforeFrame"/> or later.</summary>
    public void Post(Action work, long notBeforeFrame)
    {
        ArgumentNullException.ThrowIfNull(work);
        var slot = new MainThreadSlot(this, notBeforeFrame) { Work = work };
        lock (_gate) Add(slot);
    }

    /// <summary>
    /// Keeps a place for work that another thread will finish: it runs at frame <paramref name="dueFrame"/> or
    /// later, once filled. Under the virtual clock that frame waits for it, so its timing never depends on the machine.
    /// </summary>
    public MainThreadSlot Reserve(long dueFrame)
    {
        var slot = new MainThreadSlot(this, dueFrame);
        lock (_gate) Add(slot);
        return slot;
    }

    private void Add(MainThreadSlot slot)
    {
        _slots.Add(slot);
        Volatile.Write(ref _count, _slots.Count);
    }

    internal void Fill(MainThreadSlot slot, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            if (slot.Work is not null) throw new InvalidOperationException("a slot is filled once");
            slot.Work = work;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Main thread, once a frame: runs everything due by this frame.</summary>
    internal void Drain(long frame)
    {
        if (Volatile.Read(ref _count) == 0) return;
        lock (_gate)
        {
            int kept = 0;
            // Work posted while we wait lands at the end and is looked at in the same pass.
            for (int i = 0; i < _slots.Count; i++)
            {
                var slot = _slots[i];
                if (slot.DueFrame <= frame && slot.Work is null && _exact) WaitFor(slot, frame);
                if (slot.DueFrame <= frame && slot.Work is { } work) _due.Add(work);
                else _slots[kept++] = slot;
            }
            _slots.RemoveRange(kept, _slots.Count - kept);
            Volatile.Write(ref _count, _slots.Count);
        }
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception e) { _log.Write($"error in work handed to the main thread: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
        _due.Clear();
    }

    private void WaitFor(MainThreadSlot slot, long frame)
    {
        long start = Stopwatch.GetTimestamp();
        while (slot.Work is null)
        {
            var left = ExactWaitLimit - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero)
            {
                _log.Write($"work due at frame {slot.DueFrame} had not arrived by frame {frame}; it runs when it does");
                return;
            }
            Monitor.Wait(_gate, left);
        }
    }
}
