using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Jitter2.Collision.Shapes;

namespace Cragmoor.Platform.Physics;

/// <summary>The convex hull of a cloud of points in the object's local space.</summary>
public sealed class ConvexCollider : Collider
{
    private Vector3[]? _points;

    public Vector3[]? Points
    {
        get => _points;
        set { _points = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in Matrix4x4 placement, bool staticBody, List<RigidBodyShape> into, DebugLog log)
    {
        var local = Matrix4x4.CreateTranslation(Center) * placement;
        var points = ShapeMath.Transform(_points ?? Array.Empty<Vector3>(), local, this, log);
        into.Add(ShapeMath.Hull(points, this, log));
    }
}
