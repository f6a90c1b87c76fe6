/*
 * Finds the closest collider along a ray by querying Jitter's tree, then maps the shape it returns
 * back to its PhysicsBody and collider. RayCast hands its options to RayFilter through fields, so
 * casts on one system must not overlap. Pending registrations are flushed first, except during a
 * teardown, when Flush returns at once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Cragmoor.Platform.Physics;

// Ray casts against the broad phase, with their own filter.
public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private PhysicsBody? _rayIgnore;
    private bool _rayHitsTriggers;
    private bool _warnedBadRay;

    /// <summary>
    /// The closest hit along a ray within maxDistance, skipping the ignored body and, unless asked,
    /// trigger colliders. Allocates nothing.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, RigidBody? ignore = null, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        // The negated comparisons also refuse NaN, which fails every ordering test.
        if (_disposed || !(length > 1e-12f) || !float.IsFinite(length) || !JitterConvert.IsFinite(origin) || !(maxDistance > 0f))
        {
            if (!_disposed && !_warnedBadRay)
            {
                _warnedBadRay = true;
                _log.Write($"ray cast with origin {origin}, direction {direction}, distance {maxDistance} ignored (needs a finite origin, a direction and a positive distance)");
            }
            return false;
        }
        Flush();
        // With a unit direction lambda is a distance: for direction (0, 0, 5), a lambda of 3 means
        // 3 units away, not 15.
        var dir = direction / length;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        // Read after the flush, which may only now have made the body; null ignores nothing.
        _rayIgnore = ignore?.Body;
        _rayHitsTriggers = hitTriggers;
        bool found = _world.DynamicTree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, _rayFilter, null,
            out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body) return false;
        var collider = body.ColliderOf(shape);
        if (collider is null) return false;
        var n = normal.ToNumerics();
        hit.Point = origin + dir * lambda;
        hit.Normal = n == Vector3.Zero ? -dir : n;
        hit.Distance = lambda;
        hit.Collider = collider;
        hit.Body = body.Rigid;
        return true;
    }

    private bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body) return false;
        if (body == _rayIgnore) return false;
        // Unregister only marks things as leaving during a teardown, so their shapes are still in
        // the tree and must be skipped here.
        if (_tearingDown && (body.Rigid is { Leaving: true } || body.ColliderOf(shape) is { Leaving: true })) return false;
        return _rayHitsTriggers || body.TriggerOf(shape) is null;
    }
}
