using System.Numerics;

namespace Cragmoor.World;

/// <summary>
/// A prop's collider as plain data, in metres in the prop's own frame (its position and rotation) with
/// its scale already applied: put it on the prop's object as it is (or on an unscaled child, if the
/// physics scales colliders by their object). Capsules stand along y.
/// </summary>
public sealed record PropCollision(ColliderShape Shape, Vector3 Center, Vector3 Size, float Radius, float Height, IReadOnlyList<Vector3>? Points)
{
    public static readonly PropCollision None = new(ColliderShape.None, Vector3.Zero, Vector3.Zero, 0f, 0f, null);

    public static PropCollision Box(Vector3 center, Vector3 size) => new(ColliderShape.Box, center, size, 0f, 0f, null);

    public static PropCollision Sphere(Vector3 center, float radius) => new(ColliderShape.Sphere, center, Vector3.Zero, radius, 0f, null);

    /// <summary>Height is the whole capsule, end to end.</summary>
    public static PropCollision Capsule(Vector3 center, float radius, float height) => new(ColliderShape.Capsule, center, Vector3.Zero, radius, height, null);

    public static PropCollision Convex(IReadOnlyList<Vector3> points) => new(ColliderShape.Convex, Vector3.Zero, Vector3.Zero, 0f, 0f, points);

    /// <summary>How far the collider reaches from the prop's origin across the ground.</summary>
    public float FootprintRadius()
    {
        switch (Shape)
        {
            case ColliderShape.Box:
                return new Vector2(MathF.Abs(Center.X) + Size.X * 0.5f, MathF.Abs(Center.Z) + Size.Z * 0.5f).Length();
            case ColliderShape.Sphere:
            case ColliderShape.Capsule:
                return new Vector2(Center.X, Center.Z).Length() + Radius;
            case ColliderShape.Convex:
                float r = 0f;
                foreach (var p in Points!) r = MathF.Max(r, new Vector2(p.X, p.Z).Length());
                return r;
            default:
                return 0f;
        }
    }
}
