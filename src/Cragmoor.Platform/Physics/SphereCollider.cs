/*
 * Turns a radius and the collider's offset into one Jitter sphere in the body's frame, baking in
 * the object's scale because a sphere cannot stretch.
 */
using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Cragmoor.Platform.Scenes;
using Jitter2.Collision.Shapes;

namespace Cragmoor.Platform.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius before the object's scale; an uneven scale takes its largest axis.</summary>
    public float Radius
    {
        get => _radius;
        // Stored unchecked; BuildShapes replaces an unusable value when it builds.
        set { _radius = value; ShapeChanged(); }
    }

    protected internal override Attachment? CopySettings() => CopyCommon(new SphereCollider { _radius = _radius });

    internal override void BuildShapes(in Matrix4x4 placement, bool staticBody, List<RigidBodyShape> into, DebugLog log)
    {
        // Offset goes first, so the placement scales and turns it too.
        var local = Matrix4x4.CreateTranslation(Offset) * placement;
        ShapeMath.Split(local, this, log, out var scale, out var rotation, out var offset);
        // Scale (1, 3, 2) with radius 0.5 gives 1.5.
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        // Zero, negative or non-finite becomes 0.5; a smaller positive value rises to MinExtent.
        float radius = ShapeMath.Extent(_radius * s, 0.5f, "radius", this, log);
        // Turning a sphere changes nothing, so rotation is dropped and a centred one stays
        // unwrapped.
        into.Add(ShapeMath.Place(new SphereShape(radius), Quaternion.Identity, offset));
    }
}
