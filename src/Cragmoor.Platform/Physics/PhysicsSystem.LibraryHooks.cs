using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Cragmoor.Platform.Physics;

// Where the physics library is reached into: the world's filters, the broad phase's node table, and
// the compiles of the hot loops ahead of their first call.
public sealed partial class PhysicsSystem
{
    private static readonly FieldInfo? TreeNodes = typeof(DynamicTree).GetField("nodes", BindingFlags.Instance | BindingFlags.NonPublic);

    private World CreateWorld()
    {
        // The library's repeatable solve: contacts and constraints in a fixed order, whatever the process's hash
        // seed or the threads, so the same scene and input give the same run.
        var world = new World { SubstepCount = _substeps, Gravity = _gravity.ToJitter(), SolveMode = SolveMode.Deterministic };
        // Ours first, then Jitter's default (the triangle edge filter against ghost bumps on terrain).
        world.NarrowPhaseFilter = new TriggerFilter(_triggers, world.NarrowPhaseFilter);
        world.DynamicTree.Filter = PairsThatCanTouch;
        return world;
    }

    /// <summary>
    /// Compiles the per-body loops of a step (marked to be compiled optimised at their first call) now, so the first
    /// frame that flushes or steps does not stop to compile them. For a program's start, on a worker thread; once is enough.
    /// </summary>
    public static void PrepareLoops()
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic;
        foreach (var name in new[] { nameof(Flush), nameof(FollowScene), nameof(WriteBack) })
            if (typeof(PhysicsSystem).GetMethod(name, flags) is { } method)
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(method.MethodHandle);
    }

    /// <summary>
    /// Jitter's own tree filter keeps a body's shapes apart; this keeps two static bodies' shapes apart too.
    /// </summary>
    /// <remarks>
    /// PERF: they never touch, but the tree would pair every ground triangle with its neighbours over a
    /// tile's edge and every prop with the ground under it, and each step walks, sorts and tests those
    /// pairs until the tree prunes them, a 128th of its table a step. With the staged ground and props
    /// coming on a tile a frame after a load, that weighed on every step for hundreds of frames (docs/performance.md).
    /// </remarks>
    private static bool PairsThatCanTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        return ba != bb && !(ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static);
    }

    /// <summary>
    /// Gives a fresh tree the old one's node table, emptied, for its own: the next scene finds the room the last
    /// one made.
    /// </summary>
    /// <remarks>
    /// PERF: a new table of a level's size is fresh memory, and its first use paid for every page of it and for
    /// a full collection; emptying the old one, already in memory, is far cheaper (docs/performance.md).
    /// Emptied, not kept as it is: its stale entries would hold the old scene's shapes and bodies.
    /// </remarks>
    private static void HandOverRoom(DynamicTree from, DynamicTree to)
    {
        if (TreeNodes?.GetValue(from) is not DynamicTree.Node[] old || TreeNodes.GetValue(to) is not DynamicTree.Node[] fresh) return;
        if (old.Length <= fresh.Length || to.Proxies.Count > 0) return;
        Array.Clear(old);
        // A swap, so the old tree shares nothing with the new one.
        TreeNodes.SetValue(to, old);
        TreeNodes.SetValue(from, fresh);
    }

    /// <summary>How many nodes the broad phase's tree has room for before it must grow (for tests).</summary>
    internal int BroadPhaseRoom => (TreeNodes?.GetValue(_world.DynamicTree) as DynamicTree.Node[])?.Length ?? 0;

    /// <summary>
    /// Makes room in the broad phase for this many more shapes, so a load that brings them on a few a frame
    /// never stops a frame to grow the tree's node table (a doubling copies the whole table into one twice its
    /// size; docs/performance.md). The table grows to the size it would have grown to by itself.
    /// </summary>
    public void ReserveShapes(int count)
    {
        if (_disposed || count <= 0) return;
        var tree = _world.DynamicTree;
        if (TreeNodes?.GetValue(tree) is not DynamicTree.Node[] nodes)
        {
            _log.Write("physics: the broad phase's node table was not found; shapes are added without reserving room");
            return;
        }
        // A leaf and an inner node a shape, and some slack for moving bodies' reinsertions.
        long needed = 2L * (tree.Proxies.Count + (long)count) + 64;
        if (needed <= nodes.Length || needed > 1 << 30) return;
        var grown = new DynamicTree.Node[(int)BitOperations.RoundUpToPowerOf2((uint)needed)];
        Array.Copy(nodes, grown, nodes.Length);
        TreeNodes.SetValue(tree, grown);
    }
}
