namespace Cragmoor.Platform.Physics;

// A scene's teardown: what leaves is marked, then dropped in one pass, with a fresh world for what stays.
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// A scene is being torn down: until <see cref="EndTeardown"/>, the rigid bodies and colliders that leave
    /// are only marked, and nothing is built.
    /// </summary>
    internal void BeginTeardown() => _tearingDown = true;

    /// <summary>
    /// Drops everything marked during the teardown in one pass over each record, and, when bodies went, the
    /// Jitter world with them: a fresh world takes the bodies that stay (the kept objects'), rebuilt at the
    /// next flush with their pose, motion and settings. Trigger overlaps of what left end now, as when a
    /// single body leaves.
    /// </summary>
    /// <remarks>
    /// PERF: taking a thousand bodies out of Jitter's world one at a time updates its tree for each of their
    /// tens of thousands of shapes, and each removal from these lists searched and shifted them; a new world
    /// costs next to nothing (docs/performance.md).
    /// </remarks>
    internal void EndTeardown()
    {
        _tearingDown = false;
        if (!_anyLeaving || _disposed) return;
        _anyLeaving = false;
        _leavingIds.Clear();
        foreach (var b in _bodies)
        {
            b.Leaving = b.Rigid is { } rb ? rb.Leaving : AllLeaving(b.Colliders);
            if (b.Leaving) _leavingIds.Add(b.Id);
        }
        // What the scripts hear, while the bodies and colliders still know each other.
        _triggers.ForgetLeaving(_events);
        _contacts.Forget(_leavingIds);

        int kept = 0;
        for (int i = 0; i < _unplaced.Count; i++)
            if (!_unplaced[i].Leaving) _unplaced[kept++] = _unplaced[i];
        _unplaced.RemoveRange(kept, _unplaced.Count - kept);
        kept = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.Leaving) { _colliders[kept++] = c; continue; }
            c.Leaving = false;
            if (c.Body is { Leaving: false } stays)
            {
                stays.Colliders.Remove(c);
                stays.ShapesDirty = true;
            }
            c.Body = null;
            c.Shapes.Clear();
        }
        _colliders.RemoveRange(kept, _colliders.Count - kept);
        kept = 0;
        for (int i = 0; i < _rigidBodies.Count; i++)
        {
            var rb = _rigidBodies[i];
            if (!rb.Leaving) { _rigidBodies[kept++] = rb; continue; }
            rb.Leaving = false;
            if (rb.Body is not { } b) continue;
            if (b.Kind != BodyKind.Static) rb.RememberMotion(b.Velocity, b.AngularVelocity);
            rb.Body = null;
        }
        _rigidBodies.RemoveRange(kept, _rigidBodies.Count - kept);
        kept = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Leaving)
            {
                b.Index = kept;
                _bodies[kept++] = b;
                continue;
            }
            // A collider that stays on a body that goes looks for another at the next flush.
            foreach (var c in b.Colliders)
            {
                if (c.Body != b) continue;
                c.Body = null;
                c.Shapes.Clear();
                _unplaced.Add(c);
            }
            b.Colliders.Clear();
            if (b.Rigid is null) _staticBodies.Remove(b.Owner);
        }
        _bodies.RemoveRange(kept, _bodies.Count - kept);
        if (_leavingIds.Count > 0) RenewWorld();
        _leavingIds.Clear();
        _rescan = true;
        _dirty = true;
    }

    private static bool AllLeaving(List<Collider> colliders)
    {
        foreach (var c in colliders)
            if (!c.Leaving) return false;
        return true;
    }

    private void RenewWorld()
    {
        var old = _world;
        _world = CreateWorld();
        HandOverRoom(old.DynamicTree, _world.DynamicTree);
        foreach (var b in _bodies)
        {
            var j = _world.CreateRigidBody();
            HookContacts(b, j);
            b.MoveTo(j);
            // Its contacts went with the old world, without end events.
            _contacts.Part(b);
        }
        old.Dispose();
    }
}
