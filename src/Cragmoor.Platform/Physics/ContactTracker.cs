using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// Turns Jitter's per-shape-pair arbiters into one collision start per pair of bodies: a box sliding over
/// terrain touches new triangles all the time but started its collision once. Runs on the stepping thread.
/// </summary>
internal sealed class ContactTracker
{
    /// <summary>
    /// Steps a pair may be apart and still count as the same collision: a fast slide breaks every contact
    /// for a step before the narrow phase finds new ones.
    /// </summary>
    private const int RejoinSteps = 2;

    private readonly Dictionary<long, Touch> _touching = new(256);
    private readonly PhysicsEventQueue _events;
    private int _parted;

    public ContactTracker(PhysicsEventQueue events) => _events = events;

    /// <summary>The step being run, set by the physics system before each step.</summary>
    public long Step { get; set; }

    public int TouchingPairs => _touching.Count - _parted;

    public void OnBegin(PhysicsBody self, Arbiter arbiter)
    {
        // Both bodies hear of every arbiter; count it once, from its first body.
        if (arbiter.Body1 != self.Jitter || arbiter.Body2.Tag is not PhysicsBody other) return;
        ref var touch = ref CollectionsMarshal.GetValueRefOrAddDefault(_touching, Key(self, other), out bool known);
        if (known && touch.Arbiters == 0)
        {
            _parted--;
            touch.Arbiters = 1;
            if (Step - touch.PartedAt <= RejoinSteps) return;
            _events.AddCollision(self, other, arbiter);
            return;
        }
        if (touch.Arbiters++ == 0) _events.AddCollision(self, other, arbiter);
    }

    public void OnEnd(PhysicsBody self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Jitter || arbiter.Body2.Tag is not PhysicsBody other) return;
        ref var touch = ref CollectionsMarshal.GetValueRefOrNullRef(_touching, Key(self, other));
        if (Unsafe.IsNullRef(ref touch) || touch.Arbiters == 0) return;
        if (--touch.Arbiters > 0) return;
        touch.PartedAt = Step;
        _parted++;
    }

    /// <summary>Forgets pairs that have been apart for longer than a rejoin.</summary>
    public void EndStep()
    {
        if (_parted == 0) return;
        foreach (var (key, touch) in _touching)
        {
            if (touch.Arbiters > 0 || Step - touch.PartedAt <= RejoinSteps) continue;
            _touching.Remove(key);
            _parted--;
        }
    }

    /// <summary>
    /// Drops what is known about a body's contacts. Jitter removes arbiters without an end event when a
    /// body leaves, changes shape or changes kind, so the counts would go stale.
    /// </summary>
    public void Forget(PhysicsBody body)
    {
        if (_touching.Count == 0) return;
        foreach (var (key, touch) in _touching)
        {
            if ((int)(key >> 32) != body.Id && (int)key != body.Id) continue;
            if (touch.Arbiters == 0) _parted--;
            _touching.Remove(key);
        }
    }

    /// <summary>Drops what is known about the contacts of all these bodies, in one pass.</summary>
    public void Forget(HashSet<int> bodies)
    {
        if (_touching.Count == 0 || bodies.Count == 0) return;
        foreach (var (key, touch) in _touching)
        {
            if (!bodies.Contains((int)(key >> 32)) && !bodies.Contains((int)key)) continue;
            if (touch.Arbiters == 0) _parted--;
            _touching.Remove(key);
        }
    }

    /// <summary>
    /// A body's shapes were replaced: Jitter dropped its arbiters without end events. Its pairs count as
    /// parted now, so touching again straight away is the same collision, not a new one (a dent rebuilding
    /// the collider must not hit the ground anew every step).
    /// </summary>
    public void Part(PhysicsBody body)
    {
        if (_touching.Count == 0) return;
        foreach (var key in _touching.Keys)
        {
            if ((int)(key >> 32) != body.Id && (int)key != body.Id) continue;
            ref var touch = ref CollectionsMarshal.GetValueRefOrNullRef(_touching, key);
            if (touch.Arbiters == 0) continue;
            touch.Arbiters = 0;
            touch.PartedAt = Step;
            _parted++;
        }
    }

    private static long Key(PhysicsBody a, PhysicsBody b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private struct Touch
    {
        public int Arbiters;
        public long PartedAt;
    }
}
