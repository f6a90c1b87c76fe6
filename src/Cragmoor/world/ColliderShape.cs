namespace Cragmoor.World;

/// <summary>The collider a prop wants; None for props that are only looked at.</summary>
public enum ColliderShape
{
    None,
    Box,
    Sphere,
    Capsule,
    Convex,
}
