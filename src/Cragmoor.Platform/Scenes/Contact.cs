using System.Numerics;

namespace Cragmoor.Platform.Scenes;

/// <summary>
/// One collision as the script on either side sees it. The physics system reuses one instance for every
/// call: copy what you want to keep.
/// </summary>
public sealed class Contact
{
    /// <summary>The object hit, seen from the receiving script.</summary>
    public SceneObject Other { get; set; } = null!;

    /// <summary>Velocity of the other body relative to this one at the moment of impact (m/s), before the bodies push apart.</summary>
    public Vector3 RelativeVelocity { get; set; }

    public int PointCount { get; set; }

    /// <summary>World-space contact points; only the first PointCount are valid.</summary>
    public Vector3[] Points { get; } = new Vector3[4];

    /// <summary>Contact normals, pointing away from the other body.</summary>
    public Vector3[] Normals { get; } = new Vector3[4];

    /// <summary>Closing speed along the first normal (positive when the bodies approach).</summary>
    public float ImpactSpeed => PointCount > 0 ? MathF.Max(0f, Vector3.Dot(RelativeVelocity, Normals[0])) : RelativeVelocity.Length();
}
