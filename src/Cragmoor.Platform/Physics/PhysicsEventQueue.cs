using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Scenes;
using Jitter2.Dynamics;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// Trigger and collision events of a step, collected into a reused buffer while the world steps and
/// handed to the scripts of both objects afterwards, on the main thread.
/// </summary>
internal sealed class PhysicsEventQueue
{
    private readonly DebugLog _log;
    private readonly Contact _contact = new();
    private PhysicsEvent[] _items = new PhysicsEvent[64];
    private int _count;
    private bool _dispatching;

    public PhysicsEventQueue(DebugLog log) => _log = log;

    public int Count => _count;

    public void AddTrigger(PhysicsEventKind kind, in TriggerPair pair)
    {
        ref var e = ref Next();
        e.Kind = kind;
        var triggerBody = pair.Trigger.Body;
        e.Key1 = triggerBody is null ? 0 : ((long)triggerBody.Id << 16) | (uint)Math.Max(0, triggerBody.Colliders.IndexOf(pair.Trigger));
        e.Key2 = pair.Other.Id;
        e.First = pair.Trigger.Owner;
        e.Second = pair.Other.Owner;
        e.PointCount = 0;
    }

    /// <summary>A new contact between body1 and body2 of an arbiter, read before the solver runs.</summary>
    public void AddCollision(PhysicsBody body1, PhysicsBody body2, Arbiter arbiter)
    {
        ref var e = ref Next();
        e.Kind = PhysicsEventKind.CollisionStarted;
        e.Key1 = Math.Min(body1.Id, body2.Id);
        e.Key2 = Math.Max(body1.Id, body2.Id);
        e.First = body1.Owner;
        e.Second = body2.Owner;
        ref var data = ref arbiter.Handle.Data;
        var p1 = body1.Position;
        var p2 = body2.Position;
        int n = 0;
        uint mask = data.UsageMask;
        if ((mask & ContactData.MaskContact0) != 0) Store(ref e, n++, data.Contact0, p1, p2);
        if ((mask & ContactData.MaskContact1) != 0) Store(ref e, n++, data.Contact1, p1, p2);
        if ((mask & ContactData.MaskContact2) != 0) Store(ref e, n++, data.Contact2, p1, p2);
        if ((mask & ContactData.MaskContact3) != 0) Store(ref e, n++, data.Contact3, p1, p2);
        e.PointCount = n;
        var at = n > 0 ? e.Point0 : (p1 + p2) * 0.5f;
        var v1 = body1.Velocity + Vector3.Cross(body1.AngularVelocity, at - p1);
        var v2 = body2.Velocity + Vector3.Cross(body2.AngularVelocity, at - p2);
        e.RelativeVelocity = v2 - v1;
    }

    private static void Store(ref PhysicsEvent e, int i, in ContactData.Contact c, Vector3 p1, Vector3 p2)
    {
        // Halfway between the two bodies' surface points: on the contact surface.
        var point = (p1 + c.RelativePosition1.ToNumerics() + p2 + c.RelativePosition2.ToNumerics()) * 0.5f;
        var normal = c.Normal.ToNumerics();
        switch (i)
        {
            case 0: e.Point0 = point; e.Normal0 = normal; break;
            case 1: e.Point1 = point; e.Normal1 = normal; break;
            case 2: e.Point2 = point; e.Normal2 = normal; break;
            default: e.Point3 = point; e.Normal3 = normal; break;
        }
    }

    private ref PhysicsEvent Next()
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        return ref _items[_count++];
    }

    /// <summary>
    /// Puts the events queued from index start on in a fixed order (by kind as a step finds them, then by
    /// the pair's ids), so the order scripts hear of them never depends on which worker thread found a
    /// pair first. Stable and allocation-free: a step's events are few.
    /// </summary>
    public void Order(int start)
    {
        for (int i = start + 1; i < _count; i++)
        {
            var e = _items[i];
            int j = i - 1;
            while (j >= start && Before(e, _items[j]))
            {
                _items[j + 1] = _items[j];
                j--;
            }
            _items[j + 1] = e;
        }
    }

    // As a step finds them: collisions during the step, then the trigger exits, then the entries.
    private static int Rank(PhysicsEventKind kind) => kind switch
    {
        PhysicsEventKind.CollisionStarted => 0,
        PhysicsEventKind.TriggerExited => 1,
        _ => 2,
    };

    private static bool Before(in PhysicsEvent a, in PhysicsEvent b)
    {
        if (a.Kind != b.Kind) return Rank(a.Kind) < Rank(b.Kind);
        if (a.Key1 != b.Key1) return a.Key1 < b.Key1;
        return a.Key2 < b.Key2;
    }

    /// <summary>Calls the scripts of both sides of every queued event; events queued meanwhile go out too.</summary>
    public void Dispatch()
    {
        if (_dispatching || _count == 0) return;
        _dispatching = true;
        try
        {
            for (int i = 0; i < _count; i++)
            {
                // A copy: a script may queue more events and grow the buffer.
                var e = _items[i];
                switch (e.Kind)
                {
                    case PhysicsEventKind.TriggerEntered:
                    case PhysicsEventKind.TriggerExited:
                        CallTrigger(e.First, e.Second, e.Kind);
                        CallTrigger(e.Second, e.First, e.Kind);
                        break;
                    default:
                        Fill(e, forFirst: true);
                        CallCollision(e.First);
                        Fill(e, forFirst: false);
                        CallCollision(e.Second);
                        break;
                }
            }
        }
        finally
        {
            Array.Clear(_items, 0, _count);
            _count = 0;
            _dispatching = false;
        }
    }

    private void Fill(in PhysicsEvent e, bool forFirst)
    {
        // Each side sees the other's velocity relative to itself and normals pointing at itself.
        float sign = forFirst ? -1f : 1f;
        _contact.Other = forFirst ? e.Second : e.First;
        _contact.RelativeVelocity = forFirst ? e.RelativeVelocity : -e.RelativeVelocity;
        _contact.PointCount = e.PointCount;
        var points = _contact.Points;
        var normals = _contact.Normals;
        points[0] = e.Point0; points[1] = e.Point1; points[2] = e.Point2; points[3] = e.Point3;
        normals[0] = e.Normal0 * sign; normals[1] = e.Normal1 * sign; normals[2] = e.Normal2 * sign; normals[3] = e.Normal3 * sign;
    }

    private void CallTrigger(SceneObject receiver, SceneObject other, PhysicsEventKind kind)
    {
        var list = receiver.Attachments;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Script s || !s.IsActivated) continue;
            try
            {
                if (kind == PhysicsEventKind.TriggerEntered) s.OnTriggerEntered(other);
                else s.OnTriggerExited(other);
            }
            catch (Exception ex) { Report(s, receiver, kind == PhysicsEventKind.TriggerEntered ? "trigger entered" : "trigger exited", ex); }
        }
    }

    private void CallCollision(SceneObject receiver)
    {
        var list = receiver.Attachments;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Script s || !s.IsActivated) continue;
            try { s.OnCollisionStarted(_contact); }
            catch (Exception ex) { Report(s, receiver, "collision started", ex); }
        }
    }

    private void Report(Script s, SceneObject receiver, string hook, Exception e) =>
        _log.Write($"error in {s.GetType().Name} ({hook}) on '{receiver.Name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
}
