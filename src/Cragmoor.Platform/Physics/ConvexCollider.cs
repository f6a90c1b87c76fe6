using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cragmoor.Platform.Physics;

/// <summary>The convex hull of a cloud of points in the object's local space.</summary>
public sealed class ConvexCollider : Collider
{
    private Vector3[]? _points;
    // A hull worked out ahead on a worker thread, for these points under this placement only.
    private volatile PreparedHull? _prepared;

    public Vector3[]? Points
    {
        get => _points;
        set { _points = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in Matrix4x4 placement, bool staticBody, List<RigidBodyShape> into, DebugLog log)
    {
        var local = Matrix4x4.CreateTranslation(Offset) * placement;
        if (_prepared is { } ready && ReferenceEquals(ready.Points, _points) && ready.Local == local)
        {
            // PERF: sampling a hull is the costly part (docs/performance.md); made ahead, only the shape is
            // made here, and the same points give the same shape. A degenerate hull falls through to the
            // build's fallback.
            try
            {
                into.Add(new PointCloudShape(ready.Hull));
                return;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
            {
                _prepared = null;
            }
        }
        var points = ShapeMath.Transform(_points ?? Array.Empty<Vector3>(), local, this, log);
        into.Add(ShapeMath.Hull(points, this, log));
    }

    /// <summary>
    /// Samples the hull the collider's shape will have under placement (as BuildShapes gets it), for a
    /// later build to take. Safe off the main thread; points that would need a warning are left to the build.
    /// </summary>
    internal void PrepareHull(in Matrix4x4 placement)
    {
        var source = _points;
        if (source is not { Length: >= 4 }) return;
        var local = Matrix4x4.CreateTranslation(Offset) * placement;
        var points = new JVector[source.Length];
        for (int i = 0; i < source.Length; i++)
        {
            var q = Vector3.Transform(source[i], local);
            if (!JitterConvert.IsFinite(q)) return;
            points[i] = q.ToJitter();
        }
        try
        {
            _prepared = new PreparedHull(source, local, ShapeHelper.SampleHull(points, 3).ToArray());
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // The build tries again and says why it falls back.
        }
    }

    private sealed record PreparedHull(Vector3[] Points, Matrix4x4 Local, JVector[] Hull);
}
