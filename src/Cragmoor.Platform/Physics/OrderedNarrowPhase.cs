using System.Reflection;
using Cragmoor.Platform.Diagnostics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Cragmoor.Platform.Physics;

/// <summary>
/// Tests the broad phase's pairs in the order of their shape ids. Jitter keeps them in an open-addressed
/// table hashed with System.HashCode, whose seed is new in every process, and its narrow phase walks that
/// table in slot order: contacts that start in the same step are then made, stored and solved in an order
/// that differs from one start of the game to the next, and a car landing across two terrain triangles
/// lands differently. Just before Jitter's pass this collects the same pairs, sorts and tests them, and
/// Jitter's pass skips them.
/// </summary>
internal sealed class OrderedNarrowPhase
{
    private readonly DynamicTree _tree;
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _detect;
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _collect;
    // Parallel arrays sorted on a primitive key: a span sort with a comparer would allocate every step.
    private UInt128[] _keys = new UInt128[64];
    private ProxyPair[] _pairs = new ProxyPair[64];
    private int _count;
    private bool _tested;

    private OrderedNarrowPhase(World world, Action<IDynamicTreeProxy, IDynamicTreeProxy> detect)
    {
        _tree = world.DynamicTree;
        _detect = detect;
        _collect = Collect;
        world.PreStep += _ => TestInOrder();
        world.PostStep += _ => _tested = false;
    }

    /// <summary>Whether the coming steps test their pairs in order; off while a step runs on worker threads.</summary>
    public bool InOrder { get; set; } = true;

    /// <summary>
    /// Puts itself in front of the world's narrow phase; null, with a log line, when this Jitter does not
    /// have the hook it expects (runs then keep Jitter's order).
    /// </summary>
    public static OrderedNarrowPhase? Install(World world, DebugLog log)
    {
        var field = typeof(World).GetField("detect", BindingFlags.Instance | BindingFlags.NonPublic);
        if (field?.GetValue(world) is not Action<IDynamicTreeProxy, IDynamicTreeProxy> detect)
        {
            log.Write("physics: the narrow phase's entry was not found; contacts made in one step may be solved in another order on the next start");
            return null;
        }
        var ordered = new OrderedNarrowPhase(world, detect);
        field.SetValue(world, new Action<IDynamicTreeProxy, IDynamicTreeProxy>(ordered.FromJitter));
        return ordered;
    }

    /// <summary>Jitter's own pass: pairs already tested this step are not tested again.</summary>
    private void FromJitter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (!_tested) _detect(a, b);
    }

    private void TestInOrder()
    {
        _tested = false;
        if (!InOrder) return;
        _count = 0;
        _tree.EnumerateOverlaps(_collect, false);
        var pairs = _pairs.AsSpan(0, _count);
        _keys.AsSpan(0, _count).Sort(pairs);
        foreach (ref var p in pairs) _detect(p.A, p.B);
        // Let go of the shapes; a body removed later must not be kept alive by the scratch list.
        pairs.Clear();
        _tested = true;
    }

    private void Collect(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (_count == _keys.Length)
        {
            Array.Resize(ref _keys, _count * 2);
            Array.Resize(ref _pairs, _count * 2);
        }
        ulong ia = IdOf(a), ib = IdOf(b);
        _keys[_count] = ia <= ib ? ((UInt128)ia << 64) | ib : ((UInt128)ib << 64) | ia;
        _pairs[_count] = new ProxyPair(a, b);
        _count++;
    }

    // Every proxy in our world is a body's shape, and a pair of shapes is found once a step, so keys are unique.
    private static ulong IdOf(IDynamicTreeProxy proxy) => proxy is Shape s ? s.ShapeId : ulong.MaxValue;

    private readonly record struct ProxyPair(IDynamicTreeProxy A, IDynamicTreeProxy B);
}
