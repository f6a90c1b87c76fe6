using System.Numerics;
using Cragmoor.Platform.Scenes;

namespace Cragmoor.Platform.Physics;

// Bookkeeping: rigid bodies and colliders coming and going, and the flush that turns them into bodies.
public sealed partial class PhysicsSystem
{
    internal void Register(RigidBody rb)
    {
        if (rb.Leaving)
        {
            // Back before its teardown ended: it never left.
            rb.Leaving = false;
            _rescan = true;
            _dirty = true;
            return;
        }
        _rigidBodies.Add(rb);
        _rescan = true;
        _dirty = true;
    }

    internal void Unregister(RigidBody rb)
    {
        rb.PendingForce = rb.PendingTorque = Vector3.Zero;
        rb.HasPendingForce = false;
        if (_tearingDown)
        {
            rb.Leaving = true;
            _anyLeaving = true;
            return;
        }
        _rigidBodies.Remove(rb);
        if (rb.Body is { } b) RemoveBody(b);
        _rescan = true;
        _dirty = true;
    }

    internal void Register(Collider c)
    {
        if (c.Leaving)
        {
            c.Leaving = false;
            _unplaced.Add(c);
            _dirty = true;
            return;
        }
        _colliders.Add(c);
        _unplaced.Add(c);
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (_tearingDown)
        {
            c.Leaving = true;
            _anyLeaving = true;
            return;
        }
        _colliders.Remove(c);
        _unplaced.Remove(c);
        if (c.Body is not { } b) return;
        Detach(c, b);
        // An object's static geometry leaves with its last collider, so an unloaded scene leaves nothing behind.
        if (b.Rigid is null && b.Colliders.Count == 0) RemoveBody(b);
        else _dirty = true;
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.Body is { } b) b.ShapesDirty = true;
        _unplaced.Add(c);
        _dirty = true;
    }

    /// <summary>An object moved to another parent: its colliders may belong to another body now.</summary>
    internal void OnHierarchyChanged()
    {
        _rescan = true;
        _dirty = true;
    }

    internal static void OnMaterialChanged(Collider c)
    {
        if (c.Body is { } b) ApplyMaterial(b);
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        _triggers.ForgetCollider(c, _events);
        OnColliderChanged(c);
    }

    internal void OnKindChanged(RigidBody rb)
    {
        var b = rb.Body!;
        var j = b.Jitter;
        var kind = rb.Kind;
        j.MotionType = PhysicsBody.MotionOf(kind);
        b.PoseDriven = false;
        // A kinematic body moves only as its object or its Velocity says.
        if (kind == BodyKind.Kinematic)
        {
            j.Velocity = default;
            j.AngularVelocity = default;
        }
        if (kind == BodyKind.Dynamic)
        {
            ApplyMass(b);
            j.SetActivationState(true);
        }
        b.ApplySettings();
        _contacts.Forget(b);
        if ((kind == BodyKind.Static) != b.BuiltStatic)
        {
            b.ShapesDirty = true;
            _dirty = true;
        }
    }

    internal void OnMassChanged(RigidBody rb)
    {
        if (rb.Body is { Kind: BodyKind.Dynamic } b) ApplyMass(b);
    }

    internal void OnCenterOfMassChanged(RigidBody rb)
    {
        if (rb.Body is not { } b) return;
        b.PlaceAt(b.Owner.Position, b.Owner.Rotation);
        b.ShapesDirty = true;
        _dirty = true;
    }

    /// <summary>Brings the world up to date now, for a body needed before the next step.</summary>
    internal PhysicsBody? Realize(RigidBody rb)
    {
        Flush();
        return rb.Body;
    }

    /// <summary>
    /// Makes bodies for new RigidBodies and static geometry, hands colliders to the body they belong to
    /// and rebuilds the shapes of bodies whose colliders changed. Cheap when nothing changed.
    /// </summary>
    // PERF: its loop runs over every body, a thousand and more once the ground and props are on; compiled
    // optimised from the start, since with tiered compilation the runtime recompiled it mid-loop on the main
    // thread in the middle of a drive, a long frame (docs/performance.md).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void Flush()
    {
        if (!_dirty || _disposed || _tearingDown) return;
        _dirty = false;
        for (int i = 0; i < _rigidBodies.Count; i++)
        {
            var rb = _rigidBodies[i];
            rb.Body ??= CreateBody(rb.Owner, rb);
        }
        // PERF: after a load the staged ground and props bring a collider on every frame; walking all of
        // them (a thousand and more) on each of those frames was a cost of its own (docs/performance.md).
        var colliders = _rescan ? _colliders : _unplaced;
        _rescan = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var target = BodyFor(c);
            if (target == c.Body) continue;
            if (c.Body is { } old) Detach(c, old);
            if (target is null) continue;
            target.Colliders.Add(c);
            target.ShapesDirty = true;
            c.Body = target;
        }
        _unplaced.Clear();
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            if (b.Rigid is null && b.Colliders.Count == 0) RemoveBody(b);
            else if (b.ShapesDirty) Rebuild(b);
        }
        if (_staticShapesBuilt > 0)
        {
            int built = _staticShapesBuilt;
            _staticShapesBuilt = 0;
            StaticShapesBuilt?.Invoke(built);
        }
    }

    /// <summary>The nearest RigidBody's body up the collider's chain; with none, its object's static body.</summary>
    private PhysicsBody? BodyFor(Collider c)
    {
        for (var o = c.Owner; o is not null; o = o.Parent)
        {
            var rb = o.Get<RigidBody>();
            if (rb is not null) return rb.IsActivated ? rb.Body : null;
        }
        if (!_staticBodies.TryGetValue(c.Owner, out var body))
        {
            body = CreateBody(c.Owner, null);
            _staticBodies.Add(c.Owner, body);
        }
        return body;
    }

    private PhysicsBody CreateBody(SceneObject owner, RigidBody? rigid)
    {
        var j = _world.CreateRigidBody();
        var kind = rigid?.Kind ?? BodyKind.Static;
        j.MotionType = PhysicsBody.MotionOf(kind);
        var b = new PhysicsBody(++_nextBodyId, owner, rigid, j, FixedStep) { Index = _bodies.Count, ShapesDirty = true };
        _bodies.Add(b);
        HookContacts(b, j);

        var pos = owner.Position;
        var rot = owner.Rotation;
        if (!JitterConvert.IsFinite(pos) || !JitterConvert.IsFinite(rot))
        {
            _log.Write($"'{owner.Name}' has a non-finite pose; its body starts at the origin");
            owner.Position = pos = Vector3.Zero;
            owner.Rotation = rot = Quaternion.Identity;
        }
        b.PlaceAt(pos, rot);
        b.PreviousPosition = b.CurrentPosition = pos;
        b.PreviousRotation = b.CurrentRotation = rot;
        if (rigid is not null)
        {
            b.ApplySettings();
            if (kind != BodyKind.Static)
            {
                j.Velocity = rigid.StoredVelocity.ToJitter();
                j.AngularVelocity = rigid.StoredAngularVelocity.ToJitter();
            }
        }
        return b;
    }

    private void HookContacts(PhysicsBody b, Jitter2.Dynamics.RigidBody j)
    {
        j.BeginCollide += arbiter => _contacts.OnBegin(b, arbiter);
        j.EndCollide += arbiter => _contacts.OnEnd(b, arbiter);
    }

    private void Detach(Collider c, PhysicsBody body)
    {
        body.Colliders.Remove(c);
        body.ShapesDirty = true;
        c.Body = null;
        c.Shapes.Clear();
        if (c.OverlapOnly) _triggers.ForgetCollider(c, _events);
    }

    private void RemoveBody(PhysicsBody b)
    {
        _triggers.ForgetBody(b, _events);
        _contacts.Forget(b);
        foreach (var c in b.Colliders)
        {
            c.Body = null;
            c.Shapes.Clear();
            _unplaced.Add(c);
        }
        // Colliders left behind look for a new body on the next flush.
        if (b.Colliders.Count > 0) _dirty = true;
        b.Colliders.Clear();
        if (b.Rigid is { } rb)
        {
            if (b.Kind != BodyKind.Static) rb.RememberMotion(b.Velocity, b.AngularVelocity);
            rb.Body = null;
        }
        else _staticBodies.Remove(b.Owner);
        if (!_disposed) _world.Remove(b.Jitter);
        int last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[b.Index] = moved;
        moved.Index = b.Index;
        _bodies.RemoveAt(last);
    }
}
