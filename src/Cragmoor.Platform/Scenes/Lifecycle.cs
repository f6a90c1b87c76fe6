/*
 * Takes attachments from joining an object to destruction, and drives the per-frame calls of
 * scripts. OnAttached records an attachment, Activate and Deactivate move it in and out of the
 * live lists, and Destroy deactivates it before retiring it. A newly activated script waits in a
 * queue until RunFirstFrames; RunFrame and RunAfterFrame pass over it until then. The flags on the
 * attachment hold its state, so repeated Activate or Deactivate calls do nothing.
 */
using System.Reflection;
using Cragmoor.Platform.Diagnostics;

namespace Cragmoor.Platform.Scenes;

/// <summary>
/// Runs the hooks of attachments and keeps the lists of live scripts that the frame loop calls.
/// A hook that throws is logged and the game goes on.
/// </summary>
public sealed class Lifecycle
{
    private static readonly Dictionary<Type, (bool frame, bool after)> OverrideCache = new();

    private readonly DebugLog _log;
    private readonly LiveList<Script> _frameScripts = new();
    private readonly LiveList<Script> _afterFrameScripts = new();
    private readonly LiveList<Script> _allLive = new();
    private readonly List<Script> _firstFrameQueue = new();
    private readonly List<Script> _firstFrameBatch = new();
    private readonly List<Attachment> _all = new();
    /// <summary>
    /// Retired attachments still sitting in _all; DropDestroyed removes them and sets this back to
    /// zero.
    /// </summary>
    private int _destroyedInAll;

    internal Lifecycle(DebugLog log) => _log = log;

    /// <summary>Every attachment that exists, in creation order (destroyed ones leave).</summary>
    public IReadOnlyList<Attachment> All
    {
        get
        {
            // Compacts first so that no retired entry shows. The caller gets the list itself, so
            // attaching or destroying while enumerating it can change it underfoot.
            DropDestroyed();
            return _all;
        }
    }

    /// <summary>Systems (UI, audio, physics) hear about attachments through these.</summary>
    internal event Action<Attachment>? Activated;
    internal event Action<Attachment>? Deactivated;

    internal void OnAttached(Attachment a)
    {
        _all.Add(a);
        Guard(a, "attached", static x => x.RaiseAttached());
    }

    internal void Activate(Attachment a)
    {
        if (a.IsActivated || !a.Enabled || a.IsRemoved) return;
        if (!a.WasCreated)
        {
            // Set before the hook, so a creation hook that throws is not run again at the next
            // activation.
            a.WasCreated = true;
            Guard(a, "created", static x => x.RaiseCreated());
            // The creation hook may have switched its own object off.
            if (!a.Owner.IsLive || !a.Enabled || a.Owner.IsDestroyed) return;
        }
        a.IsActivated = true;
        if (a is Script s)
        {
            _allLive.Add(s);
            // Only scripts that override a frame hook join its list, which spares the others an
            // empty call per frame.
            var (frame, after) = Overrides(s.GetType());
            if (frame) _frameScripts.Add(s);
            if (after) _afterFrameScripts.Add(s);
            if (!s.HasRunFirstFrame && !s.QueuedForFirstFrame)
            {
                s.QueuedForFirstFrame = true;
                _firstFrameQueue.Add(s);
            }
        }
        // Systems hear of the activation before the attachment's own hook runs; Deactivate keeps
        // the same order.
        Activated?.Invoke(a);
        Guard(a, "activated", static x => x.RaiseActivated());
    }

    internal void Deactivate(Attachment a)
    {
        if (!a.IsActivated) return;
        // Cleared before anything else, so a frame pass already under way skips this script.
        a.IsActivated = false;
        if (a is Script s)
        {
            _allLive.Remove(s);
            _frameScripts.Remove(s);
            _afterFrameScripts.Remove(s);
        }
        Deactivated?.Invoke(a);
        Guard(a, "deactivated", static x => x.RaiseDeactivated());
    }

    internal void Destroy(Attachment a)
    {
        Deactivate(a);
        // PERF: a scene's teardown destroys thousands of attachments; taking each out of the list at once
        // searched and shifted it every time. They are dropped together, once half the list has gone.
        if (!a.IsRetired)
        {
            a.IsRetired = true;
            // Compacts only once more than half is retired: with 10 entries the fifth gives 10 >
            // 10 and waits, the sixth gives 12 > 10 and drops all six.
            if (++_destroyedInAll * 2 > _all.Count) DropDestroyed();
        }
        if (a.WasCreated) Guard(a, "destroyed", static x => x.RaiseDestroyed());
    }

    private void DropDestroyed()
    {
        if (_destroyedInAll == 0) return;
        // Slides the survivors down in place, which keeps creation order, then cuts off the tail.
        int kept = 0;
        for (int i = 0; i < _all.Count; i++)
        {
            var a = _all[i];
            if (!a.IsRetired) _all[kept++] = a;
        }
        _all.RemoveRange(kept, _all.Count - kept);
        _destroyedInAll = 0;
    }

    internal void RunFirstFrames()
    {
        if (_firstFrameQueue.Count == 0) return;
        // Works on a copy because a first-frame hook may activate more scripts; those land in the
        // emptied queue and wait for the next call.
        _firstFrameBatch.Clear();
        _firstFrameBatch.AddRange(_firstFrameQueue);
        _firstFrameQueue.Clear();
        foreach (var s in _firstFrameBatch)
        {
            // Cleared even when the script is skipped below, otherwise Activate would never queue
            // it again.
            s.QueuedForFirstFrame = false;
            if (s.HasRunFirstFrame) continue;
            if (!s.IsLive)
            {
                // Not live now: it gets its first frame when it is next activated.
                continue;
            }
            s.HasRunFirstFrame = true;
            Guard(s, "first frame", static x => ((Script)x).RaiseFirstFrame());
        }
        _firstFrameBatch.Clear();
    }

    internal void RunFrame()
    {
        var items = _frameScripts.Begin();
        for (int i = 0; i < items.Length; i++)
        {
            var s = items[i];
            // A null marks the end of the used entries. Scripts switched off earlier in this pass
            // are still in the array, hence the IsActivated check.
            if (s is null) break;
            if (!s.IsActivated || !s.HasRunFirstFrame) continue;
            try { s.RaiseFrame(); }
            catch (Exception e) { Report(s, "frame", e); }
        }
    }

    internal void RunAfterFrame()
    {
        var items = _afterFrameScripts.Begin();
        for (int i = 0; i < items.Length; i++)
        {
            var s = items[i];
            if (s is null) break;
            if (!s.IsActivated || !s.HasRunFirstFrame) continue;
            try { s.RaiseAfterFrame(); }
            catch (Exception e) { Report(s, "after frame", e); }
        }
    }

    /// <summary>
    /// Unlike the frame passes, this does not wait for the first frame, so a script can hear of
    /// focus before it; BroadcastPause does the same.
    /// </summary>
    internal void BroadcastFocus(bool focused)
    {
        var items = _allLive.Begin();
        for (int i = 0; i < items.Length && items[i] is not null; i++)
        {
            var s = items[i]!;
            try { s.RaiseFocus(focused); } catch (Exception e) { Report(s, "focus", e); }
        }
    }

    internal void BroadcastPause(bool paused)
    {
        var items = _allLive.Begin();
        for (int i = 0; i < items.Length && items[i] is not null; i++)
        {
            var s = items[i]!;
            try { s.RaisePause(paused); } catch (Exception e) { Report(s, "pause", e); }
        }
    }

    /// <summary>
    /// Catches per hook, so one failing attachment does not stop the caller's remaining steps.
    /// Callers pass static lambdas, which capture nothing and so allocate no closure.
    /// </summary>
    private void Guard(Attachment a, string hook, Action<Attachment> call)
    {
        try { call(a); }
        catch (Exception e) { Report(a, hook, e); }
    }

    private void Report(Attachment a, string hook, Exception e) =>
        _log.Write($"error in {a.GetType().Name} ({hook}) on '{a.Owner?.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    private static (bool frame, bool after) Overrides(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var o)) return o;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            // GetMethod finds the most derived version, so an override in any class between Script
            // and t counts. ParticleEmitter declares its own OnFrame, so its declaring type is not
            // Script and frame is true.
            bool frame = t.GetMethod("OnFrame", flags, Type.EmptyTypes)?.DeclaringType != typeof(Script);
            bool after = t.GetMethod("OnAfterFrame", flags, Type.EmptyTypes)?.DeclaringType != typeof(Script);
            o = (frame, after);
            OverrideCache[t] = o;
            return o;
        }
    }
}
