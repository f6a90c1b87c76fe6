/*
 * Drives iterator-based sequences and one-shot delayed calls for scripts, with Tick as the
 * heartbeat. Start runs a routine's first step at once and lists it only if it is left waiting.
 * Tick then resumes the listed sequences, recycles the finished ones into a pool, and only after
 * that fires due calls. Ending a sequence means setting Done; the compaction in Tick is what
 * removes it. The lists have no locking, so calls must come from one thread.
 */
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Timing;

namespace Cragmoor.Platform.Scenes;

/// <summary>Runs timed sequences and delayed calls, testing each wait once per frame.</summary>
public sealed class Scheduler
{
    // A wait of exactly N frames' worth of seconds must end on that frame despite float steps.
    private const double Tolerance = 1e-6;

    private sealed class Sequence
    {
        public Script Owner = null!;
        public IEnumerator<Wait> Routine = null!;
        public Wait Wait;
        public double StartGame;
        public double StartReal;
        public long StartFrame;
        public bool Done;
    }

    private struct DelayedCall
    {
        public Script Owner;
        public Action Method;
        public double Due;
        public long StartFrame;
    }

    private readonly GameClock _clock;
    private readonly DebugLog _log;
    private readonly List<Sequence> _sequences = new();
    private readonly Stack<Sequence> _pool = new();
    private readonly List<DelayedCall> _calls = new();

    internal Scheduler(GameClock clock, DebugLog log)
    {
        _clock = clock;
        _log = log;
    }

    /// <summary>
    /// Includes sequences marked Done by Prune until the next Tick removes them.
    /// </summary>
    public int SequenceCount => _sequences.Count;
    public int PendingCallCount => _calls.Count;

    internal void Start(Script owner, IEnumerator<Wait> routine)
    {
        if (!owner.IsLive)
        {
            _log.Write($"{owner.GetType().Name}: sequence not started, '{owner.Owner.Name}' is inactive");
            return;
        }
        var seq = _pool.Count > 0 ? _pool.Pop() : new Sequence();
        seq.Owner = owner;
        seq.Routine = routine;
        seq.Done = false;
        if (Step(seq)) _sequences.Add(seq);
        else Recycle(seq);
    }

    internal void CallLater(Script owner, Action method, float seconds)
    {
        // Zero or negative seconds still wait for a later frame, because Tick skips a call whose
        // StartFrame is the current one.
        _calls.Add(new DelayedCall { Owner = owner, Method = method, Due = _clock.Time + seconds, StartFrame = _clock.Frame });
    }

    internal bool IsPending(Script owner, Action method)
    {
        // Delegates are equal when target and method match, so a fresh delegate made from the same
        // instance method is found.
        foreach (var c in _calls)
            if (c.Owner == owner && c.Method.Equals(method)) return true;
        return false;
    }

    internal void CancelCalls(Script owner) => _calls.RemoveAll(c => c.Owner == owner);

    /// <summary>Resumes every sequence whose wait is over and fires due calls; once per frame.</summary>
    internal void Tick()
    {
        // A step may call Start, which appends to this list. Indexing up to the old count
        // tolerates that and leaves newcomers for the next frame.
        int count = _sequences.Count;
        for (int i = 0; i < count; i++)
        {
            var seq = _sequences[i];
            if (seq.Done) continue;
            // Ends the sequence for good: reactivating the owner later does not resume it. Tested
            // before IsOver so that no wait condition runs for an inactive owner.
            if (!seq.Owner.IsLive) { seq.Done = true; continue; }
            if (seq.StartFrame >= _clock.Frame || !IsOver(seq)) continue;
            if (!Step(seq)) seq.Done = true;
        }
        // Compact in place so a steady frame allocates nothing.
        int w = 0;
        // Covers the full current count, so sequences started during the loop above are kept. With
        // [A, B done, C], C moves to slot 1, w ends at 2 and one tail slot is cut.
        for (int r = 0; r < _sequences.Count; r++)
        {
            var seq = _sequences[r];
            if (seq.Done) Recycle(seq);
            else _sequences[w++] = seq;
        }
        if (w < _sequences.Count) _sequences.RemoveRange(w, _sequences.Count - w);

        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            // Only destruction drops a call; unlike a sequence, it still fires while its owner is
            // inactive. The i-- revisits the slot the next call slides into.
            if (c.Owner.Owner.IsDestroyed) { _calls.RemoveAt(i--); continue; }
            // With Due 2.0, a clock at 1.9999995 fires the call, since the tolerance lifts it to
            // 2.0000005.
            if (c.StartFrame >= _clock.Frame || _clock.Time + Tolerance < c.Due) continue;
            // Removed before it runs, so the method sees itself as no longer pending and can
            // schedule itself again.
            _calls.RemoveAt(i--);
            try { c.Method(); }
            catch (Exception e) { _log.Write($"error in delayed call {c.Owner.GetType().Name}.{c.Method.Method.Name}: {e.Message}"); }
        }
    }

    /// <summary>Drops the sequences and calls of scripts whose objects are gone (a scene unloaded).</summary>
    internal void Prune()
    {
        // Only marks, so the list keeps its indexes if this is reached from a step inside Tick.
        foreach (var seq in _sequences)
            if (seq.Owner.Owner.IsDestroyed) seq.Done = true;
        _calls.RemoveAll(c => c.Owner.Owner.IsDestroyed);
    }

    private bool IsOver(Sequence seq) => seq.Wait.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.GameSeconds => _clock.Time - seq.StartGame + Tolerance >= seq.Wait.Seconds,
        WaitKind.RealSeconds => _clock.RealTime - seq.StartReal + Tolerance >= seq.Wait.Seconds,
        WaitKind.Until => EvaluateCondition(seq),
        _ => true,
    };

    private bool EvaluateCondition(Sequence seq)
    {
        // A missing condition counts as met. One that throws ends the sequence through Done, and
        // the false keeps Tick from stepping it.
        try { return seq.Wait.Condition?.Invoke() ?? true; }
        catch (Exception e)
        {
            _log.Write($"error in wait condition of {seq.Owner.GetType().Name}: {e.Message}");
            seq.Done = true;
            return false;
        }
    }

    /// <summary>Runs one step; false when the sequence ended or must stop.</summary>
    private bool Step(Sequence seq)
    {
        bool more;
        try { more = seq.Routine.MoveNext(); }
        catch (Exception e)
        {
            _log.Write($"error in sequence of {seq.Owner.GetType().Name}: {e.GetType().Name}: {e.Message}");
            return false;
        }
        // The step that was running finishes even if it switched its own object off; the sequence then stops here.
        if (!more || !seq.Owner.IsLive) return false;
        // Each wait is timed from the step that yielded it, on both clocks, because the kind
        // decides which one IsOver reads.
        seq.Wait = seq.Routine.Current;
        seq.StartGame = _clock.Time;
        seq.StartReal = _clock.RealTime;
        seq.StartFrame = _clock.Frame;
        return true;
    }

    /// <summary>
    /// Call only for a sequence that is unlisted or being compacted away, as Start may reuse it at
    /// once. Start resets Done, and Step refreshes the wait and its start times before listing.
    /// </summary>
    private void Recycle(Sequence seq)
    {
        seq.Owner = null!;
        seq.Routine = null!;
        _pool.Push(seq);
    }
}
