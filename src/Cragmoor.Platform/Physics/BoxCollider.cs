/*
 * Bakes size, offset and the placement's scale into a single Jitter box when BuildShapes runs, so
 * a changed size reaches the simulation only through the rebuild that ShapeChanged requests.
 */
using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Scenes;
using Jitter2.Collision.Shapes;

namespace Cragmoor.Platform.Physics;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in the object's local space, before its scale.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    protected internal override Attachment? CopySettings() => CopyCommon(new BoxCollider { _size = _size });

    internal override void BuildShapes(in Matrix4x4 placement, bool staticBody, List<RigidBodyShape> into, DebugLog log)
    {
        // The offset is applied first, in local space, so placement scales and turns it as well:
        // an offset of 1 along x under a scale of 2 ends up 2 away.
        var local = Matrix4x4.CreateTranslation(Offset) * placement;
        ShapeMath.Split(local, this, log, out var scale, out var rotation, out var offset);
        var size = _size * scale;
        size = new Vector3(
            ShapeMath.Extent(size.X, 1f, "width", this, log),
            ShapeMath.Extent(size.Y, 1f, "height", this, log),
            ShapeMath.Extent(size.Z, 1f, "length", this, log));
        into.Add(ShapeMath.Place(new BoxShape(size.ToJitter()), rotation, offset));
    }
}
