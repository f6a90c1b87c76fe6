using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// Overlaps of trigger colliders: the filter records this step's, and the end of the step compares them
/// with the last step's to raise one enter per entry and one exit per leave.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly object _lock = new();
    private readonly List<TriggerPair> _scratch = new();
    private HashSet<TriggerPair> _previous = new();
    private HashSet<TriggerPair> _current = new();

    public int Count => _previous.Count;

    /// <summary>Called from the narrow phase, possibly on several threads at once.</summary>
    public void Record(Collider trigger, PhysicsBody other)
    {
        lock (_lock) _current.Add(new TriggerPair(trigger, other));
    }

    public void EndStep(PhysicsEventQueue events)
    {
        foreach (var pair in _previous)
        {
            if (!_current.Contains(pair) && StillOverlapping(pair)) _current.Add(pair);
        }
        foreach (var pair in _previous)
        {
            if (!_current.Contains(pair)) events.AddTrigger(PhysicsEventKind.TriggerExited, pair);
        }
        foreach (var pair in _current)
        {
            if (!_previous.Contains(pair)) events.AddTrigger(PhysicsEventKind.TriggerEntered, pair);
        }
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    /// <summary>
    /// A remembered pair the narrow phase did not report. Jitter tests a pair only while one side is
    /// awake, so with both asleep nothing has moved; otherwise test it, since grazing pairs can drop out.
    /// </summary>
    private static bool StillOverlapping(in TriggerPair pair)
    {
        var triggerBody = pair.Trigger.Body;
        var other = pair.Other;
        if (triggerBody is null) return false;
        if (!triggerBody.IsAwake && !other.IsAwake) return true;
        var ta = triggerBody.Jitter;
        var tb = other.Jitter;
        var shapes = pair.Trigger.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var ts = shapes[i];
            var box = ts.WorldBoundingBox;
            foreach (var c in other.Colliders)
            {
                if (c.OverlapOnly) continue;
                var os = c.Shapes;
                for (int k = 0; k < os.Count; k++)
                {
                    var s = os[k];
                    if (JBoundingBox.Disjoint(box, s.WorldBoundingBox)) continue;
                    if (NarrowPhase.Overlap(ts, s, ta.Orientation, tb.Orientation, ta.Position, tb.Position)) return true;
                }
            }
        }
        return false;
    }

    /// <summary>A body leaves the world: its overlaps end now (exits queued for the scripts).</summary>
    public void ForgetBody(PhysicsBody body, PhysicsEventQueue events)
    {
        if (_previous.Count == 0) return;
        _scratch.Clear();
        foreach (var pair in _previous)
        {
            if (pair.Other == body || pair.Trigger.Body == body) _scratch.Add(pair);
        }
        Drop(events);
    }

    /// <summary>A trigger collider goes away or stops being a trigger.</summary>
    public void ForgetCollider(Collider collider, PhysicsEventQueue events)
    {
        if (_previous.Count == 0) return;
        _scratch.Clear();
        foreach (var pair in _previous)
        {
            if (pair.Trigger == collider) _scratch.Add(pair);
        }
        Drop(events);
    }

    /// <summary>A scene's teardown: the overlaps of every body and trigger collider marked as leaving end now.</summary>
    public void ForgetLeaving(PhysicsEventQueue events)
    {
        if (_previous.Count == 0) return;
        _scratch.Clear();
        foreach (var pair in _previous)
        {
            if (pair.Other.Leaving || pair.Trigger.Leaving || pair.Trigger.Body is { Leaving: true }) _scratch.Add(pair);
        }
        Drop(events);
    }

    private void Drop(PhysicsEventQueue events)
    {
        foreach (var pair in _scratch)
        {
            _previous.Remove(pair);
            events.AddTrigger(PhysicsEventKind.TriggerExited, pair);
        }
        _scratch.Clear();
    }

    public bool Contains(Collider trigger, PhysicsBody other) => _previous.Contains(new TriggerPair(trigger, other));
}
