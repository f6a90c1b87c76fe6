using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// Narrow-phase filter in front of Jitter's own (the triangle edge filter): pairs that involve a trigger
/// collider are recorded as overlaps and dropped, so they never push. Runs on worker threads when the
/// world steps multi-threaded: it only reads bodies and records under the tracker's lock.
/// </summary>
internal sealed class TriggerFilter : INarrowPhaseFilter
{
    private readonly TriggerTracker _tracker;
    private readonly INarrowPhaseFilter? _next;

    public TriggerFilter(TriggerTracker tracker, INarrowPhaseFilter? next)
    {
        _tracker = tracker;
        _next = next;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = shapeA.RigidBody?.Tag as PhysicsBody;
        var b = shapeB.RigidBody?.Tag as PhysicsBody;
        if (a is { HasTriggers: true } || b is { HasTriggers: true })
        {
            var ta = a?.TriggerOf(shapeA);
            var tb = b?.TriggerOf(shapeB);
            if (ta is not null || tb is not null)
            {
                // Triggers ignore each other; a negative depth is only a predicted contact.
                if ((ta is null || tb is null) && penetration >= 0f)
                {
                    if (ta is not null && b is not null) _tracker.Record(ta, b);
                    else if (tb is not null && a is not null) _tracker.Record(tb, a);
                }
                return false;
            }
        }
        return _next is null || _next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }
}
