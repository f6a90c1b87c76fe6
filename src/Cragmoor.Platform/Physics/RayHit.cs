using System.Numerics;

namespace Cragmoor.Platform.Physics;

/// <summary>The closest hit of a ray cast.</summary>
public struct RayHit
{
    public Vector3 Point;

    /// <summary>Surface normal at the hit; the reversed ray direction when the ray starts inside a shape.</summary>
    public Vector3 Normal;

    /// <summary>Distance from the ray's origin, in metres.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The body hit, or null for static geometry.</summary>
    public RigidBody? Body;
}
