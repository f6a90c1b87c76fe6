/*
 * Builds one Jitter capsule from the scaled radius and height; setting either on an activated
 * collider requests a rebuild.
 */
using System.Numerics;
using Cragmoor.Platform.Diagnostics;
using Jitter2.Collision.Shapes;

namespace Cragmoor.Platform.Physics;

/// <summary>A capsule along the object's local y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Total height, end caps included.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    internal override void BuildShapes(in Matrix4x4 placement, bool staticBody, List<RigidBodyShape> into, DebugLog log)
    {
        var local = Matrix4x4.CreateTranslation(Offset) * placement;
        ShapeMath.Split(local, this, log, out var scale, out var rotation, out var offset);
        // The cross-section must stay round, so the larger of the x and z scales wins: 0.5 under
        // scale (2, 1, 3) gives 1.5.
        float radius = ShapeMath.Extent(_radius * MathF.Max(scale.X, scale.Z), 0.5f, "radius", this, log);
        // A non-finite height becomes two radii, leaving no straight part. A height below two
        // radii also ends as a sphere, taller than asked.
        float height = float.IsFinite(_height * scale.Y) ? _height * scale.Y : 2f * radius;
        // Jitter counts only the straight part between the caps.
        float straight = MathF.Max(0f, height - 2f * radius);
        into.Add(ShapeMath.Place(new CapsuleShape(radius, straight), rotation, offset));
    }
}
